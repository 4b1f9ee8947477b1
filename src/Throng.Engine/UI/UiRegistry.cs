using System;
using System.Collections.Generic;
using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// The UI of one world: the screen size the canvases are laid out for, the enabled root canvases
/// in draw order (sort order, then enable order; the last is on top) and the event system that
/// routes pointer and keyboard input to them. The host keeps <see cref="ScreenSize"/> equal to the
/// window; tests set it by hand.
/// </summary>
public sealed class UiRegistry
{
    private readonly List<Canvas> _canvases = [];
    private Vector2 _screenSize = new(1280f, 720f);
    private int _nextRegistration;

    internal UiRegistry() => EventSystem = new EventSystem(this);

    public EventSystem EventSystem { get; }

    /// <summary>
    /// Whether the host's fonts draw a character (a Unicode code point); text fields refuse the
    /// ones it rejects. Null (headless, tests) draws everything.
    /// </summary>
    public Func<int, bool>? CanDraw { get; set; }

    /// <summary>Invoked with every button that fires its click, after its own listeners (the game's click sound listens here).</summary>
    public UiEvent<Button> ButtonClicked { get; } = new();

    /// <summary>Root canvases in draw order: the first is drawn first, the last is on top.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Screen size in pixels; a change re-lays out every canvas at once.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value.X < 1f)
                value.X = 1f;
            if (value.Y < 1f)
                value.Y = 1f;
            if (value == _screenSize)
                return;
            _screenSize = value;
            for (var i = 0; i < _canvases.Count; i++)
                _canvases[i].Refresh();
        }
    }

    internal void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        canvas.RegistrationIndex = _nextRegistration++;
        _canvases.Add(canvas);
        Resort();
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Insertion sort by sort order, then registration: the list is short and nearly sorted, and this allocates nothing.</summary>
    internal void Resort()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.RegistrationIndex < b.RegistrationIndex);
}
