using System;
using System.Globalization;
using Profile;
using Throng.Engine.Platform;
using Throng.Engine.UI;
using UpdateSys;

namespace UI;

/// <summary>
/// The settings panel, opened over the lobby or the pause window: sound on or off and vibration
/// (the camera shake) on or off, which the player profile keeps; the music and effects volumes,
/// the window mode, the frame-rate cap and vertical sync, which the local settings keep; and the
/// controls listed. A value changes the moment its button is pressed; the local settings are
/// saved when the panel closes (the profile saves itself). While shown it is in the per-frame
/// pass and shows the current values every frame, so a change made elsewhere (F11, the lobby's
/// vibration button) shows at once, and the card is shrunk when the window is too small for it.
/// The frame-rate cap and vsync read as the game's own pacing until the player picks one.
/// </summary>
public sealed class SettingsScreen : Screen, IUpdatable
{
    /// <summary>How much one press changes a volume.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>The frame-rate caps offered, lowest first; 0 is no cap and comes last.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 90, 120, 144, 240, 0];

    private static readonly string[] _percentTexts = Percents();
    private static readonly string[] _capTexts = CapTexts();

    private StateButton? _soundBtn;
    private StepperControl? _music;
    private StepperControl? _effects;
    private StateButton? _vibrationBtn;
    private StateButton? _windowBtn;
    private StepperControl? _frameRate;
    private StateButton? _vsyncBtn;
    private Button? _doneBtn;
    private RectTransform? _card;
    private Screen? _openedFrom;
    private int _shownCap = -1;
    private string _shownCapText = string.Empty;

    /// <summary>Scene data: the rows' controls, the button that closes the panel and the card that holds them (shrunk to fit a small window).</summary>
    internal void Setup(StateButton soundBtn, StepperControl music, StepperControl effects, StateButton vibrationBtn,
        StateButton windowBtn, StepperControl frameRate, StateButton vsyncBtn, Button doneBtn, RectTransform? card = null)
    {
        _card = card;
        _soundBtn = soundBtn;
        _music = music;
        _effects = effects;
        _vibrationBtn = vibrationBtn;
        _windowBtn = windowBtn;
        _frameRate = frameRate;
        _vsyncBtn = vsyncBtn;
        _doneBtn = doneBtn;
    }

    public StateButton? SoundButton => _soundBtn;
    public StepperControl? Music => _music;
    public StepperControl? Effects => _effects;
    public StateButton? VibrationButton => _vibrationBtn;
    public StateButton? WindowButton => _windowBtn;
    public StepperControl? FrameRate => _frameRate;
    public StateButton? VSyncButton => _vsyncBtn;
    public Button? DoneButton => _doneBtn;

    /// <summary>The screen the panel was opened from, while it is shown.</summary>
    public Screen? OpenedFrom => IsShown ? _openedFrom : null;

    /// <summary>The frame-rate cap in force: the player's, else the game's (0: none).</summary>
    public int FrameRateCap => Local.FrameRateCap ?? Math.Max(0, World.Platform.FramePacing.TargetFrameRate);

    public bool VSync => Local.VSync ?? World.Platform.FramePacing.VSyncCount > 0;

    private LocalSettings Local => World.Platform.LocalSettings;

    /// <summary>Opens the panel over <paramref name="from"/> (which stays shown under it).</summary>
    public void Open(Screen from)
    {
        _openedFrom = from;
        Refresh();
        Toggle(true);
        UpdateSystemExt.StartUpdate(this);
    }

    /// <summary>Closes the panel and saves the local settings.</summary>
    public void Close()
    {
        if (!IsShown)
            return;
        Toggle(false);
        UpdateSystemExt.StopUpdate(this);
        Local.Save();
    }

    public void OnSystemUpdate(float deltaTime) => Refresh();

    protected override void OnCreate()
    {
        base.OnCreate();
        _soundBtn?.OnClick.AddListener(() => PlayerProfile.SoundDisabled = !PlayerProfile.SoundDisabled);
        _vibrationBtn?.OnClick.AddListener(() => PlayerProfile.VibrationDisabled = !PlayerProfile.VibrationDisabled);
        _music?.Down?.OnClick.AddListener(() => Local.MusicVolume = Step(Local.MusicVolume, -1));
        _music?.Up?.OnClick.AddListener(() => Local.MusicVolume = Step(Local.MusicVolume, 1));
        _effects?.Down?.OnClick.AddListener(() => Local.EffectsVolume = Step(Local.EffectsVolume, -1));
        _effects?.Up?.OnClick.AddListener(() => Local.EffectsVolume = Step(Local.EffectsVolume, 1));
        _windowBtn?.OnClick.AddListener(() =>
        {
            var window = Local.Window;
            Local.Window = window with { Mode = window.Mode == WindowMode.Fullscreen ? WindowMode.Windowed : WindowMode.Fullscreen };
        });
        _frameRate?.Down?.OnClick.AddListener(() => Local.FrameRateCap = NextCap(FrameRateCap, -1));
        _frameRate?.Up?.OnClick.AddListener(() => Local.FrameRateCap = NextCap(FrameRateCap, 1));
        _vsyncBtn?.OnClick.AddListener(() => Local.VSync = !VSync);
        _doneBtn?.OnClick.AddListener(Close);
    }

    protected override void OnDisable() => UpdateSystemExt.StopUpdate(this);

    /// <summary>A volume one step up or down, on the grid of steps (so 0.35 goes to 0.4 or 0.3).</summary>
    public static float Step(float volume, int direction)
    {
        var steps = MathF.Round(volume / VolumeStep, 3);
        steps = direction > 0 ? MathF.Floor(steps) + 1f : MathF.Ceiling(steps) - 1f;
        return Math.Clamp(steps * VolumeStep, 0f, 1f);
    }

    /// <summary>
    /// The offered cap one step above (<paramref name="direction"/> &gt; 0) or below <paramref name="cap"/>,
    /// "no cap" (0) counting as the highest; a cap that is not offered steps to its offered neighbour.
    /// The ends stay where they are.
    /// </summary>
    public static int NextCap(int cap, int direction)
    {
        var finite = FrameRateCaps.Length - 1; // the caps before the last, which is "none"
        if (direction > 0)
        {
            if (cap <= 0)
                return 0;
            for (var i = 0; i < finite; i++)
            {
                if (FrameRateCaps[i] > cap)
                    return FrameRateCaps[i];
            }
            return 0;
        }
        if (cap <= 0)
            return FrameRateCaps[finite - 1];
        for (var i = finite - 1; i >= 0; i--)
        {
            if (FrameRateCaps[i] < cap)
                return FrameRateCaps[i];
        }
        return FrameRateCaps[0];
    }

    /// <summary>The text a cap is shown with: "Unlimited" for none.</summary>
    public static string CapText(int cap)
    {
        var i = Array.IndexOf(FrameRateCaps, cap);
        return i >= 0 ? _capTexts[i] : cap <= 0 ? _capTexts[^1] : cap.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Space kept between the card and the window's edges, in canvas units, when the card has to shrink.</summary>
    public const float FitMargin = 12f;

    private void Refresh()
    {
        FitCard();
        _soundBtn?.SetState(!PlayerProfile.SoundDisabled);
        _vibrationBtn?.SetState(!PlayerProfile.VibrationDisabled);
        _music?.Show(Percent(Local.MusicVolume), Local.MusicVolume);
        _effects?.Show(Percent(Local.EffectsVolume), Local.EffectsVolume);
        _windowBtn?.SetState(Local.Window.Mode == WindowMode.Fullscreen);
        var cap = FrameRateCap;
        if (cap != _shownCap)
        {
            _shownCap = cap;
            _shownCapText = CapText(cap);
        }
        _frameRate?.Show(_shownCapText);
        _vsyncBtn?.SetState(VSync);
    }

    /// <summary>The card at its full size, or uniformly smaller so it fits inside its parent less the margin.</summary>
    private void FitCard()
    {
        if (_card == null || _card.Transform.Parent?.Node.GetComponent<RectTransform>() is not { } parent)
            return;
        var room = parent.Rect;
        var size = _card.SizeDelta;
        var fit = MathF.Min(1f, MathF.Min((room.Width - 2f * FitMargin) / size.X, (room.Height - 2f * FitMargin) / size.Y));
        var scale = new System.Numerics.Vector3(MathF.Max(fit, 0.1f), MathF.Max(fit, 0.1f), 1f);
        if (_card.Transform.LocalScale != scale)
            _card.Transform.LocalScale = scale;
    }

    private static string Percent(float volume) => _percentTexts[(int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f)];

    private static string[] Percents()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    private static string[] CapTexts()
    {
        var texts = new string[FrameRateCaps.Length];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = FrameRateCaps[i] > 0 ? FrameRateCaps[i].ToString(CultureInfo.InvariantCulture) + " fps" : "Unlimited";
        return texts;
    }
}
