using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UpdateSys;
using Utility;

namespace UI;

/// <summary>
/// A currency label that counts up one unit at a time: <see cref="Animate(int, int, float)"/>
/// shows the start value at once and, from <c>startDelay</c> seconds of game time on, adds one in
/// a frame when at least 1/speed seconds have passed since the last step, until the target is
/// reached. At most one step a frame, so a slow frame rate counts slower. Each step fires
/// <c>Hub.CoinFlightComplete</c>, which the game's sounds tick to. Disabling the counter
/// freezes the value shown; enabling it again does not resume the count.
/// </summary>
public sealed class GainCounterText : Component, IUpdatable
{
    private float _speed = 50f;
    private Label? _text;
    private int _to;
    private float _changeDelay;
    private float _startDelay;
    private int _currentValue;
    private float _startTime;
    private float _lastChangeTime;

    /// <summary>Scene data: the label that shows the number and the default speed in units per second.</summary>
    internal void Setup(Label text, float speed = 50f)
    {
        _text = text;
        _speed = speed;
    }

    /// <summary>What the label shows now.</summary>
    public string Text => _text?.Text ?? string.Empty;

    /// <summary>Shows <paramref name="value"/> without counting.</summary>
    public void Display(int value)
    {
        if (_text != null)
            _text.Text = StringCache.CachedString(value);
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> at the default speed, starting <paramref name="startDelay"/> seconds from now.</summary>
    public void Animate(int from, int to, float startDelay) => Animate(from, to, startDelay, _speed);

    /// <summary>The same at <paramref name="speed"/> units per second (the default speed is kept).</summary>
    public void Animate(int from, int to, float startDelay, float speed)
    {
        _to = to;
        _startDelay = startDelay;
        _currentValue = from;
        _changeDelay = 1f / speed;
        _startTime = Clock.Time;
        Display(from);
        UpdateSystemExt.StartUpdate(this);
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (_currentValue >= _to)
        {
            UpdateSystemExt.StopUpdate(this);
            return;
        }
        var t = Clock.Time;
        if (t > _startTime + _startDelay && t > _lastChangeTime + _changeDelay)
        {
            _lastChangeTime = t;
            _currentValue++;
            Display(_currentValue);
            Hub.CoinFlightComplete.Fire();
        }
    }

    protected override void OnDisable() => UpdateSystemExt.StopUpdate(this);
}
