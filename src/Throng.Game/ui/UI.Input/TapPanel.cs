using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UpdateSys;

namespace UI.Input;

/// <summary>
/// The screen-covering panel under every other control that turns presses nobody else takes into
/// the game's tap signals: <see cref="Hub.TapDown"/> on a press, <see cref="Hub.TapHeld"/> in every
/// per-frame pass while a pointer is held (also when it rests), <see cref="Hub.TapUp"/> on the
/// release. It holds the live record of the last pressed pointer, whose position the event system
/// keeps current. A new press replaces the record; the first release of any pointer ends the hold.
/// It is in the per-frame pass only between a press and the release, or until it is disabled.
/// </summary>
public sealed class TapPanel : Component, IPointerDownHandler, IPointerUpHandler, IUpdatable
{
    private PointerEventData? _pointer;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointer = eventData;
        Hub.TapDown.Fire(eventData.Position);
        UpdateSystemExt.StartUpdate(this);
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (_pointer != null)
            Hub.TapHeld.Fire(_pointer.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pointer = null;
        Hub.TapUp.Fire(eventData.Position);
        UpdateSystemExt.StopUpdate(this);
    }

    protected override void OnDisable() => UpdateSystemExt.StopUpdate(this);
}
