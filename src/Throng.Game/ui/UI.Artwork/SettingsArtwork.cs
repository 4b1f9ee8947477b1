using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UI.Input;
using static UI.Artwork.UiKit;

namespace UI.Artwork;

/// <summary>
/// Builds the settings panel in the screens' look: a card over a dim backdrop, the settings in
/// rows on its left (a label, then a two-look button or a stepper), the controls of the game
/// listed on its right, and a button that closes it; and the focus ring and the navigator of the
/// screens' keyboard and gamepad use. Sizes are canvas units of <see cref="UiStyle"/>'s reference screen.
/// </summary>
public static class SettingsArtwork
{
    /// <summary>The controls of the game as the panel lists them: what, and with which keys and buttons.</summary>
    public static readonly (string Action, string Keys)[] Controls =
    [
        ("Steer", "WASD \u00B7 arrows \u00B7 drag"),
        ("Steer, gamepad", "left stick \u00B7 d-pad"),
        ("Pause", "Esc \u00B7 P \u00B7 Start"),
        ("Back", "Esc \u00B7 B"),
        ("Next control", "Tab \u00B7 arrows \u00B7 d-pad"),
        ("Press", "Enter \u00B7 Space \u00B7 A"),
        ("Full screen", "F11"),
        ("Debug panel", "F1"),
        ("Quit", "Ctrl+Q"),
    ];

    public static readonly Vector2 CardSize = new(940f, 560f);

    private const float _rowHeight = 46f;
    private const float _rowStep = 54f;
    private const float _firstRow = 160f;
    private const float _listSize = 20f;
    private const float _controlX = -130f;
    private const float _controlWidth = 210f;
    private const float _barWidth = 96f;

    /// <summary>Builds the panel, hidden, as the last child of <paramref name="canvas"/> (so it is drawn over the other screens).</summary>
    public static SettingsScreen Build(Node canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var holder = Stretch(canvas, "Settings");
        var screen = holder.Node.AddComponent<SettingsScreen>();
        var root = Stretch(holder.Node, "Root").Node;
        root.SetActive(false);
        Backdrop(root);
        var card = Card(root, "Card", Center, CardSize, Vector2.Zero, UiStyle.Panel, blocksPointer: true);
        var c = card.Node;
        Text(c, "Title", "SETTINGS", UiStyle.HeadingSize, Center, new Vector2(600f, 60f), new Vector2(0f, 228f));

        var sound = Toggle(c, 0, "Sound", "ON", "OFF");
        var music = Stepper(c, 1, "Music volume", bar: true);
        var effects = Stepper(c, 2, "Effects volume", bar: true);
        var vibration = Toggle(c, 3, "Vibration", "ON", "OFF", "camera shake");
        var window = Toggle(c, 4, "Window", "FULL SCREEN", "WINDOWED");
        var frameRate = Stepper(c, 5, "Frame-rate cap", bar: false);
        var vsync = Toggle(c, 6, "Vertical sync", "ON", "OFF");

        Text(c, "Controls Title", "CONTROLS", UiStyle.BodySize, Center, new Vector2(410f, 44f), new Vector2(240f, _firstRow), TextAlignment.MiddleLeft, UiStyle.Gold);
        for (var i = 0; i < Controls.Length; i++)
        {
            var y = _firstRow - 44f - i * 31f;
            Text(c, "Action " + i, Controls[i].Action, _listSize, Center, new Vector2(170f, 30f), new Vector2(120f, y), TextAlignment.MiddleLeft, UiStyle.MutedText, outline: false);
            Text(c, "Keys " + i, Controls[i].Keys, _listSize, Center, new Vector2(240f, 30f), new Vector2(325f, y), TextAlignment.MiddleRight, outline: false);
        }

        var done = Button(c, "Done", "DONE", UiStyle.Primary, Center, new Vector2(260f, 64f), new Vector2(0f, -226f));
        screen.Setup(sound, music, effects, vibration, window, frameRate, vsync, done, card);
        screen.SetRoot(root, sound.Button, music.Down!, music.Up!, effects.Down!, effects.Up!, vibration.Button, window.Button,
            frameRate.Down!, frameRate.Up!, vsync.Button, done);
        screen.SetDefaultControl(done);
        return screen;
    }

    /// <summary>The ring the navigator lays over the focused control: a gold frame that takes no pointer, hidden at first.</summary>
    public static RectTransform FocusRing(Node canvas)
    {
        var ring = Stretch(canvas, "Focus Ring");
        var image = PanelImage(ring.Node, UiStyle.Gold, UiStyle.Corner + ScreenNavigator.RingOutset);
        image.SpriteId = Image.OutlineSprite;
        image.RaycastTarget = false;
        ring.Node.SetActive(false);
        return ring;
    }

    /// <summary>The navigator over the screens, top-most first, suspending <paramref name="stick"/> while one of them is shown.</summary>
    public static ScreenNavigator Navigator(Node canvas, VirtualStick? stick, params Screen[] screensTopFirst)
    {
        var navigator = canvas.CreateChild("Navigator").AddComponent<ScreenNavigator>();
        navigator.Setup(stick, FocusRing(canvas), UiStyle.Corner, screensTopFirst);
        return navigator;
    }

    private static float RowY(int row) => _firstRow - row * _rowStep;

    /// <summary>A row's name, and under it in small muted type what it means, when given.</summary>
    private static void RowLabel(Node card, int row, string label, string? note = null)
    {
        var y = RowY(row);
        if (note == null)
        {
            Text(card, label, label, UiStyle.CaptionSize + 2f, Center, new Vector2(220f, _rowHeight), new Vector2(-335f, y), TextAlignment.MiddleLeft);
            return;
        }
        Text(card, label, label, UiStyle.CaptionSize + 2f, Center, new Vector2(220f, 30f), new Vector2(-335f, y + 8f), TextAlignment.MiddleLeft);
        Text(card, label + " Note", note, 17f, Center, new Vector2(220f, 20f), new Vector2(-335f, y - 15f), TextAlignment.MiddleLeft, UiStyle.MutedText, outline: false);
    }

    /// <summary>A row with a two-look button: its enabled look (a green pill) says <paramref name="on"/>, its disabled one <paramref name="off"/>.</summary>
    private static StateButton Toggle(Node card, int row, string label, string on, string off, string? note = null)
    {
        RowLabel(card, row, label, note);
        var button = StateButton(card, label + " Button", Center, new Vector2(_controlWidth, _rowHeight), new Vector2(_controlX, RowY(row)), UiStyle.SoftPanel);
        var pill = Stretch(button.EnabledState!, "Pill", 4f);
        PanelImage(pill.Node, UiStyle.Primary, UiStyle.Corner - 4f).RaycastTarget = false;
        FillText(button.EnabledState!, "Caption", on, UiStyle.CaptionSize);
        FillText(button.DisabledState!, "Caption", off, UiStyle.CaptionSize, TextAlignment.MiddleCenter, UiStyle.MutedText);
        return button;
    }

    /// <summary>A row with a stepper: a button down, the value (over a bar when <paramref name="bar"/>), a button up.</summary>
    private static StepperControl Stepper(Node card, int row, string label, bool bar)
    {
        RowLabel(card, row, label);
        var y = RowY(row);
        var holder = Rect(card, label + " Stepper", Center, new Vector2(_controlWidth, _rowHeight), new Vector2(_controlX, y));
        var stepper = holder.Node.AddComponent<StepperControl>();
        var side = _rowHeight;
        var down = Button(holder.Node, "Down", "\u2013", UiStyle.Secondary, MiddleLeft, new Vector2(side, side), new Vector2(0f, 0f));
        var up = Button(holder.Node, "Up", "+", UiStyle.Secondary, MiddleRight, new Vector2(side, side), new Vector2(0f, 0f));
        var value = Text(holder.Node, "Value", "", UiStyle.CaptionSize, Center, new Vector2(_controlWidth - 2f * side, 28f), new Vector2(0f, bar ? 6f : 0f));
        RectTransform? fill = null;
        if (bar)
        {
            var track = Rect(holder.Node, "Bar", Center, new Vector2(_barWidth, 8f), new Vector2(0f, -13f));
            PanelImage(track.Node, UiStyle.SoftPanel, 4f).RaycastTarget = false;
            fill = Rect(track.Node, "Fill", MiddleLeft, new Vector2(_barWidth, 8f), Vector2.Zero);
            PanelImage(fill.Node, UiStyle.Gold, 4f).RaycastTarget = false;
        }
        stepper.Setup(down, up, value, fill, _barWidth);
        return stepper;
    }
}
