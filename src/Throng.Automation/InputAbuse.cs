using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using Profile;
using SignalsFramework;
using Throng.Engine.Input;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UI;

namespace Throng.Automation;

/// <summary>
/// A careless player for the game scene's screens: each frame it throws a batch of random events
/// at the event system while the game runs on: presses (half of them aimed at a control of a
/// screen that is up, the rest anywhere, some off the window), drags, releases anywhere, typed
/// characters (control characters, halves of surrogate pairs, emoji, letters), editing keys with
/// and without shift and control, Esc and P (also into the world's input, where the pause opener
/// reads them), and now and then a long, odd text on the clipboard followed by a paste. Matches
/// start when its presses land on Play. It checks every name the profile stores and counts what
/// went wrong; <see cref="ProfileLoads"/> saves the profile and reads the file back.
/// Create it after the scene is built and before the first frame.
/// </summary>
public sealed class InputAbuse : IDisposable
{
    private static readonly Key[] _keys = [Key.Escape, Key.Enter, Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.P, Key.Tab];

    private static readonly TextEditKey[] _edits = Enum.GetValues<TextEditKey>();

    private static readonly string[] _oddText =
    [
        "\0", "\t", "\n", "\r\n", "\u0007", "\u007f", "\u200b", "\u202e", "\ufeff", "\ud83d", "\ude00", "\ud83d\ude00",
        "e\u0301", "\u05e9\u05dc\u05d5\u05dd", "   ", "Bob", "\u00c5sa", "\u4e2d", "%s{0}", "<b>",
    ];

    private readonly World _world;
    private readonly Random _random;
    private readonly int _eventsPerFrame;
    private readonly Screen[] _screens;
    private readonly Node _node;
    private readonly List<Component> _targets = [];
    private readonly StringBuilder _clip = new();

    public InputAbuse(World world, int seed, int eventsPerFrame = 20)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _random = new Random(seed);
        _eventsPerFrame = Math.Max(1, eventsPerFrame);
        _screens =
        [
            world.FindFirst<LobbyScreen>()!, world.FindFirst<InGameScreen>()!, world.FindFirst<WinScreen>()!,
            world.FindFirst<FailScreen>()!, world.FindFirst<PauseWindow>()!,
        ];
        if (Array.Exists(_screens, s => s == null))
            throw new InvalidOperationException("Input abuse needs the game scene and its screens.");
        _node = world.CreateNode("Input Abuse");
        Hub.PlayerNameChanged.Subscribe(CheckName).BindTo(_node);
        Hub.GameStarted.Subscribe(() => MatchesStarted++).BindTo(_node);
    }

    public long Events { get; private set; }
    public int Frames { get; private set; }
    public int MatchesStarted { get; private set; }

    /// <summary>Names the profile stored, and how many of them were empty, blank, too long or not well-formed.</summary>
    public int NamesStored { get; private set; }
    public int BadNames { get; private set; }

    /// <summary>Frames whose events or tick threw (the frame is counted and the run goes on).</summary>
    public int Exceptions { get; private set; }
    public string? FirstException { get; private set; }

    /// <summary>A name the field may hand to the profile: not blank, at most the profile's length, no control characters, pairs whole.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > PlayerProfile.MaxNameLength)
            return false;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c) || char.IsLowSurrogate(c))
                return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1]))
                    return false;
                i++;
            }
        }
        return true;
    }

    /// <summary>One frame: a batch of events into the event system (and the keys into the input), the tick, the visibility pass.</summary>
    public void RunFrame()
    {
        var input = _world.Input;
        input.BeginFrame();
        try
        {
            for (var i = 0; i < _eventsPerFrame; i++)
                OneEvent(input);
            _world.Tick(1f / 60f);
            _world.Rendering.UpdateReadVisibility();
        }
        catch (Exception ex)
        {
            Exceptions++;
            FirstException ??= ex.ToString();
        }
        Frames++;
    }

    /// <summary>Saves the profile as losing the window's focus does, then reads the file back: true when it loads with a valid name.</summary>
    public bool ProfileLoads(out string? name)
    {
        var app = _world.Platform.Application;
        app.RaiseFocusChanged(false);
        app.RaiseFocusChanged(true);
        var store = new PlayerDataStore(Path.Combine(_world.Platform.DataFolder, PlayerProfile.DirName), PlayerProfile.Bf);
        var data = store.Load();
        name = data?.Name;
        return data != null && IsValidName(name);
    }

    public void Dispose()
    {
        if (!_node.IsDestroyed)
            _world.Destroy(_node);
    }

    private void OneEvent(InputState input)
    {
        Events++;
        var events = _world.UI.EventSystem;
        var roll = _random.Next(100);
        if (roll < 30)
            events.PointerDown(EventSystem.PrimaryPointerId, _random.Next(2) == 0 ? OnAControl() : Anywhere());
        else if (roll < 45)
            events.PointerMove(EventSystem.PrimaryPointerId, Anywhere());
        else if (roll < 60)
            events.PointerUp(EventSystem.PrimaryPointerId, Anywhere());
        else if (roll < 78)
            Type(events);
        else if (roll < 90)
            events.Key(_edits[_random.Next(_edits.Length)]);
        else if (roll < 97)
            PressKey(input);
        else
            Paste(events);
    }

    private void Type(EventSystem events)
    {
        var text = _random.Next(3) == 0 ? _oddText[_random.Next(_oddText.Length)] : ((char)_random.Next(0x20, 0x250)).ToString();
        foreach (var c in text)
            events.TextInput(c);
    }

    private void PressKey(InputState input)
    {
        var key = _keys[_random.Next(_keys.Length)];
        if (input.IsKeyHeld(key))
            input.ReleaseKey(key);
        else
            input.PressKey(key);
    }

    /// <summary>A clipboard of up to a few thousand random characters, odd ones among them, pasted into whatever has the focus.</summary>
    private void Paste(EventSystem events)
    {
        _clip.Clear();
        var length = _random.Next(2) == 0 ? _random.Next(1, 16) : _random.Next(16, 5000);
        while (_clip.Length < length)
        {
            if (_random.Next(4) == 0)
                _clip.Append(_oddText[_random.Next(_oddText.Length)]);
            else
                _clip.Append((char)_random.Next(0, 0x3000));
        }
        _world.Platform.Clipboard.Text = _clip.ToString();
        events.Key(TextEditKey.Paste);
    }

    /// <summary>Near the centre of a control of a screen that is up (anywhere when none is).</summary>
    private Vector2 OnAControl()
    {
        _targets.Clear();
        foreach (var screen in _screens)
        {
            if (!screen.IsShown)
                continue;
            foreach (var control in screen.Controls)
            {
                if (control.Node.ActiveInHierarchy)
                    _targets.Add(control);
            }
        }
        if (_targets.Count == 0)
            return Anywhere();
        var rect = _targets[_random.Next(_targets.Count)].GetComponent<RectTransform>();
        var canvas = rect?.Node.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null)
            return Anywhere();
        var centre = canvas.WorldToScreen(rect.TransformPoint(rect.Rect.Center));
        return centre + new Vector2(_random.Next(-30, 31), _random.Next(-20, 21));
    }

    /// <summary>A point on the screen, or now and then well outside it.</summary>
    private Vector2 Anywhere()
    {
        var size = _world.UI.ScreenSize;
        var margin = _random.Next(10) == 0 ? 0.5f : 0f;
        return new Vector2(((float)_random.NextDouble() * (1f + 2f * margin) - margin) * size.X,
            ((float)_random.NextDouble() * (1f + 2f * margin) - margin) * size.Y);
    }

    private void CheckName(string name)
    {
        NamesStored++;
        if (!IsValidName(name))
            BadNames++;
    }
}
