using System;
using System.Collections.Generic;
using System.Globalization;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace UI;

/// <summary>
/// Base of the game's screens: the component lives on a node that stays active (so the routines
/// it starts survive the screen being hidden) and shows and hides one root node below it. It
/// knows the controls of the screen in reading order (buttons and text fields, for keyboard and
/// gamepad navigation and for scripted players), and logs "[screen type]:: opened at frame N"
/// each time its root is shown, so a run's log traces the screens (with where the sound stream
/// stands, ", sound stream at T s", when a device plays it). For a moment after it opens the
/// screen takes no press (<see cref="ScreenPressGate"/>). The scene's builder wires the root and the
/// controls with <see cref="SetRoot"/> before the node's creation hook runs.
/// </summary>
public abstract class Screen : Component
{
    private readonly List<Component> _controls = [];
    private Component? _defaultControl;
    private Node? _root;
    private string _openedMessage = string.Empty;
    private char[] _line = new char[128];

    /// <summary>Seconds of real time after a screen opens during which it takes no press (<see cref="ScreenPressGate"/>).</summary>
    public const float OpeningGuardSeconds = 0.45f;

    /// <summary>The node the screen shows and hides.</summary>
    public Node? Root => _root;

    /// <summary>The root is switched on (the screen may still sit under an inactive parent).</summary>
    public bool IsShown => _root is { ActiveSelf: true };

    /// <summary>The screen's controls in reading order: top to bottom, left to right.</summary>
    public IReadOnlyList<Component> Controls => _controls;

    /// <summary>Where keyboard and gamepad focus starts when the screen opens: the first control unless the scene names another.</summary>
    public Component? DefaultControl => _defaultControl ?? (_controls.Count > 0 ? _controls[0] : null);

    /// <summary>Shows or hides the root.</summary>
    public virtual void Toggle(bool active) => ShowRoot(active);

    internal void SetRoot(Node root, params Component[] controls)
    {
        _root = root;
        if (root.GetComponent<ScreenPressGate>() == null)
            root.AddComponent<ScreenPressGate>();
        _controls.Clear();
        _controls.AddRange(controls);
    }

    /// <summary>Scene data: the control focus starts on, one of <see cref="Controls"/>.</summary>
    internal void SetDefaultControl(Component control) => _defaultControl = control;

    protected override void OnCreate()
    {
        _openedMessage = GetType().Name + ":: opened at frame ";
        if (_root == null)
            Log.Warning($"{GetType().Name}:: ({Node.Name}) has no root; it shows nothing.");
        else if (_root.ActiveSelf)
            LogOpened();
    }

    /// <summary>Switches the root on or off; showing a hidden root logs the opening.</summary>
    protected void ShowRoot(bool active)
    {
        if (_root == null || _root.ActiveSelf == active)
            return;
        _root.SetActive(active);
        if (active)
            LogOpened();
    }

    // PERF: the line is laid out in a buffer of the screen's own, so that opening a screen allocates nothing.
    private void LogOpened()
    {
        var frame = Clock.FrameCount;
        var mixed = World.Audio.MixedSeconds;
        int written;
        while (!(mixed > 0
            ? _line.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"{_openedMessage}{frame}, sound stream at {mixed:F3} s", out written)
            : _line.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"{_openedMessage}{frame}", out written)))
            _line = new char[_line.Length * 2];
        Log.Info(_line.AsSpan(0, written));
    }
}
