/*
 * Builds the game's screens in code: nodes, cards, labels and buttons under one canvas, with each
 * component handed the parts it drives. Build is the entry point and runs the private builders in
 * draw order, since later children of the canvas draw over earlier ones. Most builders follow one
 * path: NewScreen makes the component and its root, the builder fills the root through the UiKit
 * helpers, then Setup and SetRoot pass on the finished parts. Links between screens wait until
 * both ends exist, so Build makes them after the builders return. The class keeps no state of its
 * own; everything built lives in the node tree and in the returned record.
 */
using System.Collections.Generic;
using System;
using System.Globalization;
using System.Numerics;
using Themes;
using UI.Input;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using static UI.Artwork.UiKit;

namespace UI.Artwork;

/// <summary>The six screens, the pause opener, the leaderboard, the settings panel and the screens' navigator, as <see cref="ScreensArtwork.Build"/> makes them.</summary>
public sealed record GameScreens(
    LobbyScreen Lobby,
    InGameScreen InGame,
    BattleScreen Battle,
    WinScreen Win,
    FailScreen Fail,
    PauseWindow Pause,
    PauseOpener PauseOpener,
    LeaderboardUI Leaderboard,
    SettingsScreen Settings,
    ScreenNavigator Navigator);

/// <summary>
/// Lays out the game's screens on one overlay canvas: panels anchored to the corners and edges
/// of the window, so the layout follows any window shape, and scaled from the reference size of
/// <see cref="UiStyle"/>.
/// Draw order, bottom to top: lobby, in-game screen, leaderboard, battle banner, win, fail,
/// pause, the leave-match question, settings. The lobby starts shown, every other screen hidden; the lobby's gear button
/// and the pause window's settings button open the settings panel over them. Each screen component sits on an
/// always-active node above its root and is wired before its creation hook runs.
/// </summary>
public static class ScreensArtwork
{
    /// <summary>Rows of the leaderboard.</summary>
    public const int LeaderboardRows = 5;

    /// <summary>The price of the bigger start, in soft currency.</summary>
    public const int StartBiggerCost = 100;

    /// <summary>
    /// The inset from the window's edges. Offsets count from the anchor with y up, so it is added
    /// from the left or bottom edge and negated from the right or top one: TopLeft takes (_m, -_m),
    /// TopRight (-_m, -_m).
    /// </summary>
    private const float _m = UiStyle.Margin;

    /// <summary>
    /// Builds the screens under a new canvas below <paramref name="parent"/> (which should still
    /// be inactive, so the creation hooks run in order when it is switched on); the in-game screen
    /// shows and hides <paramref name="joystick"/>, and the navigator suspends <paramref name="stick"/>
    /// while a screen with controls is up.
    /// </summary>
    public static GameScreens Build(Node parent, ThemeList themes, Node joystick, VirtualStick? stick = null, int sortOrder = 10)
    {
        // The required arguments are checked before the first node is created, so a rejected call
        // leaves the parent untouched. The stick is optional and goes on to the navigator as it
        // is, null included.
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(themes);
        ArgumentNullException.ThrowIfNull(joystick);
        var canvas = parent.CreateChild("Screens").AddComponent<Canvas>();
        canvas.ReferenceResolution = UiStyle.ReferenceResolution;
        canvas.SortOrder = sortOrder;
        var top = canvas.Node;
        // The lobby is built first to lie at the bottom, but its replays button opens a list that
        // is built much later. The button therefore comes out as an out parameter and gets its
        // listener once the list exists.
        var lobby = BuildLobby(top, themes, out var replaysButton);
        var inGame = BuildInGame(top, joystick);
        // Created between the in-game screen and the battle banner, so the banner covers the table
        // where a narrow window makes them meet.
        var leaderboard = BuildLeaderboard(top);
        var battle = BuildBattle(top);
        var win = BuildWin(top);
        var fail = BuildFail(top);
        var pause = BuildPause(top);
        var leave = BuildLeaveMatch(top);
        // The question has to draw above the in-game screen and so is built after it; that is why
        // it is handed over here and not inside BuildInGame.
        inGame.SetConfirmation(leave);
        var settings = SettingsArtwork.Build(top);
        // Created after the settings panel, so it is the topmost of these screens. It is not part
        // of the returned record: the listener on the lobby's button is what holds on to it here.
        var replayList = BuildReplays(top);
        replaysButton.OnClick.AddListener(() => replayList.Toggle(true));
        // Open is told which screen asked for the panel, so the lobby and the pause window each
        // need a listener of their own. Both lines rely on the builders having called
        // SetSettingsButton already; without that call the button would be null here.
        lobby.SettingsButton!.OnClick.AddListener(() => settings.Open(lobby));
        pause.SettingsButton!.OnClick.AddListener(() => settings.Open(pause));
        var opener = top.CreateChild("Pause Opener").AddComponent<PauseOpener>();
        opener.Setup(pause, settings, leave);
        // The screens are listed front to back, the reverse of the order in which they were
        // created above. A change to the draw order should be checked against this list.
        var navigator = SettingsArtwork.Navigator(top, stick, settings, leave, pause, fail, win, lobby);
        return new GameScreens(lobby, inGame, battle, win, fail, pause, opener, leaderboard, settings, navigator);
    }

    /// <summary>
    /// Makes the two-level frame the screens share: a full-size holder that carries the component
    /// and stays active, and a "Root" below it that is switched on and off. Content belongs under
    /// the returned root; anything put on the holder would stay visible while the screen is hidden.
    /// </summary>
    private static (T Screen, Node Root) NewScreen<T>(Node canvas, string name, bool shown) where T : Screen, new()
    {
        var holder = Stretch(canvas, name);
        var screen = holder.Node.AddComponent<T>();
        var root = Stretch(holder.Node, "Root").Node;
        // Only the root is switched. Switching the holder off instead would also switch off the
        // component that has to show the screen again.
        root.SetActive(shown);
        return (screen, root);
    }

    /// <summary>
    /// Fills the lobby from the corners inwards: name field and replays on the left, coins and
    /// toggles on the right, level on top, start buttons at the bottom. The widgets are created
    /// first and wired together at the end, because Setup and SetRoot take them as finished parts.
    /// </summary>
    private static LobbyScreen BuildLobby(Node canvas, ThemeList themes, out Button replays)
    {
        var (lobby, root) = NewScreen<LobbyScreen>(canvas, "Lobby", shown: true);

        var nameCard = Card(root, "Name", TopLeft, new Vector2(330f, 64f), new Vector2(_m, -_m), UiStyle.Panel);
        // The input component sits on the card itself, so the whole card is the field and not just
        // its text. The label is a child, and is linked through TextComponent once its size and
        // alignment are set.
        var nameField = nameCard.Node.AddComponent<TextInput>();
        Icon(nameCard.Node, "Pencil", GameIcons.Pencil, MiddleLeft, 28f, new Vector2(18f, 0f), UiStyle.MutedText);
        // Starts at 60 to clear the pencil, which covers 18 to 46, and ends at 310 inside the 330
        // wide card.
        var nameText = Rect(nameCard.Node, "Text", MiddleLeft, new Vector2(250f, 56f), new Vector2(60f, 0f)).Node.AddComponent<Label>();
        nameText.FontSize = UiStyle.BodySize;
        nameText.Alignment = TextAlignment.MiddleLeft;
        nameField.TextComponent = nameText;
        // Beside the field, while it says why it left characters out.
        var notice = Card(root, "Name Notice", TopLeft, new Vector2(360f, 64f), new Vector2(_m + 330f + 16f, -_m), UiStyle.Panel);
        var noticeText = Text(notice.Node, "Text", "", UiStyle.CaptionSize, MiddleLeft, new Vector2(336f, 56f), new Vector2(14f, 0f),
            TextAlignment.MiddleLeft, UiStyle.Danger);
        // Hidden until there is something to say; the lobby receives both the card, to switch it,
        // and the label, to fill it, through SetNameNotice.
        notice.Node.SetActive(false);

        var coins = Card(root, "Coins", TopRight, new Vector2(190f, 64f), new Vector2(-_m, -_m), UiStyle.Panel);
        Icon(coins.Node, "Coin", GameIcons.Coin, MiddleLeft, 40f, new Vector2(14f, 0f));
        var balance = Text(coins.Node, "Balance", "0", UiStyle.BodySize, MiddleRight, new Vector2(120f, 56f), new Vector2(-18f, 0f), TextAlignment.MiddleRight);
        balance.Node.AddComponent<SoftCurrencyText>();

        // The offsets along the top right are running sums of width and gap: margin, 190 for the
        // coins card, 14 of gap, then this button; the gear adds another 64 and 14. Widening the
        // coins card means changing the 190 in both sums.
        var vibro = StateButton(root, "Vibration", TopRight, new Vector2(64f, 64f), new Vector2(-_m - 190f - 14f, -_m), UiStyle.SoftPanel, round: true);
        // A state button has a separate node for each state, so each gets its own icon instead of
        // one icon being swapped.
        Icon(vibro.EnabledState!, "On", GameIcons.Vibration, Center, 42f, Vector2.Zero);
        Icon(vibro.DisabledState!, "Off", GameIcons.VibrationOff, Center, 42f, Vector2.Zero, UiStyle.MutedText);
        var gear = IconButton(root, "Settings", GameIcons.Gear, TopRight, 64f, new Vector2(-_m - 190f - 14f - 64f - 14f, -_m));

        var level = Text(root, "Level", "Level 1", 76f, TopCenter, new Vector2(560f, 96f), new Vector2(0f, -112f));
        level.Node.AddComponent<LevelText>();

        // Above the start button's height: on a 4:3 or narrower window the two would meet side by side.
        var bigger = StateButton(root, "Start Bigger", BottomRight, new Vector2(330f, 74f), new Vector2(-_m, 170f), UiStyle.Accent);
        // The content is built twice, once under each state's node, and differs only in text
        // colour; the coin keeps its gold in both.
        BiggerStartLook(bigger.EnabledState!, UiStyle.Text);
        BiggerStartLook(bigger.DisabledState!, UiStyle.MutedText);


        // Stands 52 above the bottom edge and is 100 high, so it ends at 152; the bigger-start
        // button begins at 170, which leaves 18 between them. Raising or enlarging this one means
        // moving the other too.
        var play = Button(root, "Play", "PLAY", UiStyle.Primary, BottomCenter, new Vector2(340f, 100f), new Vector2(0f, 52f), GameIcons.Play, 46f);
        // Under the name field, out of the way of the board's middle and of the start button.
        replays = Button(root, "Replays", "REPLAYS", UiStyle.Secondary, TopLeft, new Vector2(200f, 60f), new Vector2(_m, -_m - 64f - 34f), fontSize: 26f);
        Text(root, "Hint", "Drag with the mouse, or press WASD or the arrow keys, to steer \u00B7 Esc pauses", UiStyle.CaptionSize, BottomCenter,
            new Vector2(900f, 30f), new Vector2(0f, 14f), TextAlignment.MiddleCenter, UiStyle.MutedText);

        // The cost given here is the same constant BiggerStartLook prints, so the price shown and
        // the price the lobby works with cannot drift apart.
        lobby.Setup(vibro, play, bigger, level, nameField, themes, StartBiggerCost);
        lobby.SetSettingsButton(gear);
        lobby.SetNameNotice(notice.Node, noticeText);
        lobby.SetRoot(root, nameField, replays, gear, vibro.Button, bigger.Button, play);
        // PLAY is the default control although it comes last in the list given to SetRoot.
        lobby.SetDefaultControl(play);
        return lobby;
    }

    /// <summary>The start-bigger button's content: its name, then the price with a coin.</summary>
    private static void BiggerStartLook(Node look, Color color)
    {
        Text(look, "Caption", "BIGGER START", 26f, MiddleLeft, new Vector2(220f, 60f), new Vector2(22f, 0f), TextAlignment.MiddleLeft, color);
        // Placed against the price box, which is 70 wide and ends 16 from the right edge: 16 + 70
        // = 86, where the coin begins. A wider price box needs the coin moved by the same amount.
        Icon(look, "Coin", GameIcons.Coin, MiddleRight, 32f, new Vector2(-86f, 0f));
        Text(look, "Price", StartBiggerCost.ToString(CultureInfo.InvariantCulture), 26f, MiddleRight, new Vector2(70f, 60f), new Vector2(-16f, 0f), TextAlignment.MiddleRight, color);
    }

    /// <summary>
    /// Adds only the home button and the key hint under its root. The joystick belongs to the
    /// caller and lies outside that root, so hiding the root does not hide it; it is switched off
    /// here and passed to the screen to be shown separately.
    /// </summary>
    private static InGameScreen BuildInGame(Node canvas, Node joystick)
    {
        var (inGame, root) = NewScreen<InGameScreen>(canvas, "In Game", shown: false);
        var home = IconButton(root, "Lobby", GameIcons.Home, TopLeft, 60f, new Vector2(_m, -_m));
        var hint = Text(root, "Pause Hint", "Esc  pause", UiStyle.CaptionSize, TopLeft, new Vector2(140f, 60f), new Vector2(_m + 74f, -_m),
            TextAlignment.MiddleLeft, UiStyle.MutedText);
        hint.Node.AddComponent<MatchHint>();
        joystick.SetActive(false); // it comes with the match
        inGame.Setup(joystick, home);
        inGame.SetRoot(root, home);
        return inGame;
    }

    /// <summary>
    /// Does not use NewScreen, since this component is not created as a Screen, but keeps the same
    /// split: the component on an active holder, the visible table below it and switched off at
    /// first.
    /// </summary>
    private static LeaderboardUI BuildLeaderboard(Node canvas)
    {
        const float width = 300f;
        const float rowHeight = 38f;
        var holder = Stretch(canvas, "Leaderboard");
        var board = holder.Node.AddComponent<LeaderboardUI>();
        // Room for six lines, the five rows and the placeholder: 6 * (38 + 4) = 252, while six
        // rows with five gaps take 248. The 6 is written out, so it has to follow any change to
        // LeaderboardRows.
        var table = Rect(holder.Node, "Table", TopRight, new Vector2(width, 6f * (rowHeight + 4f)), new Vector2(-_m, -_m));
        table.Node.AddComponent<VerticalLayout>().Spacing = 4f;
        var items = new LeaderboardItem[LeaderboardRows];
        Node? placeholder = null;
        for (var i = 0; i < LeaderboardRows; i++)
        {
            if (i == LeaderboardRows - 1)
            {
                // The skipped ranks stand between the best rows and the last one; with the first row
                // switched off in its place, the table keeps its height.
                placeholder = Rect(table.Node, "Placeholder", TopCenter, new Vector2(width, rowHeight), Vector2.Zero).Node;
                FillText(placeholder, "Dots", "\u2026", UiStyle.BodySize, TextAlignment.MiddleCenter, UiStyle.MutedText);
            }
            items[i] = Row(table.Node, i, new Vector2(width, rowHeight));
        }
        table.Node.SetActive(false);
        // The placeholder is set on the loop's last pass, so it is not null as long as
        // LeaderboardRows is at least one.
        board.Setup(table.Node, placeholder!, items);
        return board;
    }

    /// <summary>
    /// Builds one line of the table. Creation order is also layering: panel, highlight over it,
    /// then texts and swatch, so switching the highlight on tints the row without covering its
    /// words.
    /// </summary>
    private static LeaderboardItem Row(Node table, int index, Vector2 size)
    {
        var row = Rect(table, $"Row {index}", TopCenter, size, Vector2.Zero);
        // The row's images are not raycast targets, so they do not catch the pointer over the
        // playing field.
        PanelImage(row.Node, UiStyle.RowPanel, 12f).RaycastTarget = false;
        var highlight = Stretch(row.Node, "Highlight");
        var glow = PanelImage(highlight.Node, UiStyle.Highlight, 12f);
        glow.RaycastTarget = false;
        highlight.Node.SetActive(false);
        const float font = 23f;
        var position = Text(row.Node, "Rank", "1.", font, MiddleLeft, new Vector2(46f, size.Y), new Vector2(6f, 0f), TextAlignment.MiddleRight);
        var name = Text(row.Node, "Name", "", font, MiddleLeft, new Vector2(170f, size.Y), new Vector2(60f, 0f), TextAlignment.MiddleLeft);
        var mass = Text(row.Node, "Mass", "0", font, MiddleRight, new Vector2(70f, size.Y), new Vector2(-12f, 0f), TextAlignment.MiddleRight);
        // A thin bar at the row's left edge, 14 units shorter than the row: 38 - 14 = 24 high and
        // 8 wide.
        var swatch = Rect(row.Node, "Swatch", MiddleLeft, new Vector2(8f, size.Y - 14f), new Vector2(8f, 0f)).Node.AddComponent<Image>();
        swatch.SpriteId = Image.CircleSprite;
        swatch.RaycastTarget = false;
        var item = row.Node.AddComponent<LeaderboardItem>();
        item.Setup(position, name, mass, highlight.Node, row.Node);
        // Receives the same two colours the panel and the highlight were built with, so a change
        // of either colour has to be made in both places.
        item.SetLook(swatch, UiStyle.RowPanel, UiStyle.Highlight);
        return item;
    }

    /// <summary>
    /// Both banners occupy the same spot and start switched off inside a hidden root. Showing the
    /// root alone therefore shows nothing; one banner has to be switched on as well, and the two
    /// together would cover each other.
    /// </summary>
    private static BattleScreen BuildBattle(Node canvas)
    {
        var (battle, root) = NewScreen<BattleScreen>(canvas, "Battle", shown: false);
        var prepare = Banner(root, "Prepare", "FINAL DUEL", UiStyle.Gold, "Close in on your rival");
        var fight = Banner(root, "Fight", "FIGHT!", UiStyle.Danger, "Last crowd standing wins");
        battle.Setup(prepare, fight);
        battle.SetRoot(root);
        return battle;
    }

    /// <summary>
    /// Returns the bare node, because its texts are fixed here and the battle screen needs only
    /// something to switch on and off.
    /// </summary>
    private static Node Banner(Node root, string name, string title, Color color, string caption)
    {
        var card = Card(root, name, TopCenter, new Vector2(500f, 104f), new Vector2(0f, -_m), UiStyle.Panel);
        Text(card.Node, "Title", title, UiStyle.HeadingSize, TopCenter, new Vector2(480f, 56f), new Vector2(0f, -8f), TextAlignment.MiddleCenter, color);
        Text(card.Node, "Caption", caption, UiStyle.CaptionSize, BottomCenter, new Vector2(480f, 34f), new Vector2(0f, 10f),
            TextAlignment.MiddleCenter, UiStyle.MutedText);
        card.Node.SetActive(false);
        return card.Node;
    }

    /// <summary>
    /// The card is centred and its parts are placed by their distance from its middle, so changing
    /// its height means checking the offsets by hand. With the rewards at -40, the balance row
    /// reaches down to -124 and CONTINUE begins at -128.
    /// </summary>
    private static WinScreen BuildWin(Node canvas)
    {
        var (win, root) = NewScreen<WinScreen>(canvas, "Win", shown: false);
        Backdrop(root);
        var card = Card(root, "Card", Center, new Vector2(560f, 460f), Vector2.Zero, UiStyle.Panel, blocksPointer: true).Node;
        Icon(card, "Crown", GameIcons.Crown, Center, 118f, new Vector2(0f, 160f));
        var level = Text(card, "Level", "Level 1", 56f, Center, new Vector2(520f, 70f), new Vector2(0f, 74f));
        Text(card, "Complete", "COMPLETE!", 32f, Center, new Vector2(520f, 44f), new Vector2(0f, 24f), TextAlignment.MiddleCenter, UiStyle.Gold);
        var (reward, counter) = RewardRows(card, -40f);
        var next = Button(card, "Continue", "CONTINUE", UiStyle.Primary, Center, new Vector2(320f, 84f), new Vector2(0f, -170f), GameIcons.Play);
        win.Setup(level, reward, counter, next);
        // Sits on the root and not on the card, because it lies below it: the card ends at -230,
        // and the 60 high button centred on -270 begins at -240.
        var save = SaveReplay(root, -270f);
        win.SetRoot(root, next, save);
        return win;
    }

    /// <summary>
    /// Laid out like the win card, but with two ways out side by side: 250 wide buttons centred on
    /// -134 and 134 leave a gap of 18 between them.
    /// </summary>
    private static FailScreen BuildFail(Node canvas)
    {
        var (fail, root) = NewScreen<FailScreen>(canvas, "Fail", shown: false);
        Backdrop(root);
        var card = Card(root, "Card", Center, new Vector2(580f, 430f), Vector2.Zero, UiStyle.Panel, blocksPointer: true).Node;
        Text(card, "Title", "SWALLOWED!", UiStyle.TitleSize, Center, new Vector2(540f, 76f), new Vector2(0f, 146f), TextAlignment.MiddleCenter, UiStyle.Danger);
        Text(card, "Caption", "A bigger crowd took yours over", 24f, Center, new Vector2(540f, 40f), new Vector2(0f, 92f),
            TextAlignment.MiddleCenter, UiStyle.MutedText);
        var (reward, counter) = RewardRows(card, 10f);
        var retry = Button(card, "Retry", "RETRY", UiStyle.Primary, Center, new Vector2(250f, 84f), new Vector2(-134f, -150f), GameIcons.Restart);
        var lobby = Button(card, "Lobby", "LOBBY", UiStyle.Secondary, Center, new Vector2(250f, 84f), new Vector2(134f, -150f), GameIcons.Home);
        fail.Setup(reward, counter, lobby, retry);
        // The card is 430 high and ends at -215; the button centred on -256 begins at -226, just
        // below it.
        var save = SaveReplay(root, -256f);
        fail.SetRoot(root, retry, lobby, save);
        return fail;
    }

    /// <summary>The lobby's list of saved replays: a card of rows (caption, WATCH, star), a message line, next page and close.</summary>
    private static ReplaysScreen BuildReplays(Node canvas)
    {
        var (list, root) = NewScreen<ReplaysScreen>(canvas, "Replays", shown: false);
        Backdrop(root);
        var card = Card(root, "Card", Center, new Vector2(760f, 640f), Vector2.Zero, UiStyle.Panel, blocksPointer: true).Node;
        Text(card, "Title", "REPLAYS", 44f, TopCenter, new Vector2(700f, 60f), new Vector2(0f, -14f));
        var rows = new ReplaysScreen.Row[ReplaysScreen.RowsPerPage];
        // Collects the controls in reading order, WATCH then star for each row, then MORE and
        // CLOSE, for the single SetRoot call at the end.
        var controls = new List<Component>();
        for (var i = 0; i < rows.Length; i++)
        {
            // The first row begins 84 below the card's top, under the title that ends at 74; each
            // further row is 66 lower, 60 of height and 6 of gap. The message line begins 498 from
            // the top, so six rows fit (ending at 474) and a seventh would run into it.
            var row = Rect(card, "Row " + i, TopCenter, new Vector2(700f, 60f), new Vector2(0f, -84f - i * 66f));
            PanelImage(row.Node, UiStyle.SoftPanel, 14f).RaycastTarget = false;
            var caption = Text(row.Node, "Caption", "", 24f, MiddleLeft, new Vector2(440f, 56f), new Vector2(16f, 0f), TextAlignment.MiddleLeft);
            // Right-hand offsets leave room for the star: it covers 8 to 60 from the row's right
            // edge, and WATCH begins at 70.
            var watch = Button(row.Node, "Watch", "WATCH", UiStyle.Primary, MiddleRight, new Vector2(150f, 48f), new Vector2(-70f, 0f), fontSize: 24f);
            var star = Button(row.Node, "Star", "", UiStyle.Secondary, MiddleRight, new Vector2(52f, 48f), new Vector2(-8f, 0f));
            // The button is created with an empty caption and the mark is a label of its own, so
            // the row can be given that label along with the button.
            var starText = FillText(star.Node, "Mark", "\u2606", 30f, TextAlignment.MiddleCenter, UiStyle.Gold);
            starText.RaycastTarget = false;
            rows[i] = new ReplaysScreen.Row(row.Node, caption, watch, star, starText);
            controls.Add(watch);
            controls.Add(star);
        }
        var message = Text(card, "Message", "", UiStyle.CaptionSize, BottomCenter, new Vector2(720f, 56f), new Vector2(0f, 86f),
            TextAlignment.MiddleCenter, UiStyle.MutedText);
        var next = Button(card, "Next", "MORE", UiStyle.Secondary, BottomCenter, new Vector2(180f, 60f), new Vector2(-110f, 18f), fontSize: 26f);
        var close = Button(card, "Close", "CLOSE", UiStyle.Primary, BottomCenter, new Vector2(180f, 60f), new Vector2(110f, 18f), fontSize: 26f);
        controls.Add(next);
        controls.Add(close);
        list.Setup(rows, message, next, close);
        list.SetRoot(root, [.. controls]);
        list.SetDefaultControl(close);
        return list;
    }

    /// <summary>The result screens' "Save replay", under their card at <paramref name="y"/> from the centre.</summary>
    private static Button SaveReplay(Node root, float y)
    {
        var save = Button(root, "Save Replay", SaveReplayButton.Offer, UiStyle.Secondary, Center, new Vector2(300f, 60f), new Vector2(0f, y), fontSize: 26f);
        // The behaviour sits on the button's own node and the caption comes from its Offer text.
        // The result screens get this button only through SetRoot, as one of their controls, and
        // not through Setup.
        save.Node.AddComponent<SaveReplayButton>();
        return save;
    }

    /// <summary>The reward ("+N" and a coin) and below it the balance counting up, centred on <paramref name="y"/>.</summary>
    private static (Label Reward, GainCounterText Counter) RewardRows(Node card, float y)
    {
        // "+N" centred under the title; the coin beside the balance below says what it counts.
        var reward = Text(card, "Reward", "+0", 48f, Center, new Vector2(320f, 60f), new Vector2(0f, y), TextAlignment.MiddleCenter, UiStyle.Gold);
        // Fixed 62 below the reward, so both move together with y: the fail card's 10 puts the
        // balance at -52, the win card's -40 at -102.
        var row = Rect(card, "Balance", Center, new Vector2(300f, 44f), new Vector2(0f, y - 62f));
        PanelImage(row.Node, UiStyle.SoftPanel, 14f).RaycastTarget = false;
        Icon(row.Node, "Coin", GameIcons.Coin, MiddleLeft, 32f, new Vector2(14f, 0f));
        var balance = Text(row.Node, "Count", "0", UiStyle.BodySize, MiddleRight, new Vector2(200f, 44f), new Vector2(-18f, 0f), TextAlignment.MiddleRight);
        // Shares the node of the label it writes to and is told of it through Setup; the caller
        // passes the counter on to its result screen.
        var counter = balance.Node.AddComponent<GainCounterText>();
        counter.Setup(balance);
        return (reward, counter);
    }

    /// <summary>
    /// Built as a full screen with its own backdrop, so it can lie over the match or over the pause
    /// window, which is created before it.
    /// </summary>
    private static LeaveMatchWindow BuildLeaveMatch(Node canvas)
    {
        var (window, root) = NewScreen<LeaveMatchWindow>(canvas, "Leave Match", shown: false);
        Backdrop(root);
        var card = Card(root, "Card", Center, new Vector2(560f, 330f), Vector2.Zero, UiStyle.Panel, blocksPointer: true).Node;
        Text(card, "Title", "LEAVE THE MATCH?", UiStyle.HeadingSize, Center, new Vector2(520f, 60f), new Vector2(0f, 104f));
        Text(card, "Caption", "This match and your crowd are lost.", UiStyle.CaptionSize, Center, new Vector2(520f, 36f), new Vector2(0f, 50f),
            TextAlignment.MiddleCenter, UiStyle.MutedText);
        var stay = Button(card, "Stay", "STAY", UiStyle.Primary, Center, new Vector2(230f, 84f), new Vector2(-124f, -70f), GameIcons.Play);
        var leave = Button(card, "Leave", "LEAVE", UiStyle.Secondary, Center, new Vector2(230f, 84f), new Vector2(124f, -70f), GameIcons.Home);
        window.Setup(stay, leave);
        window.SetRoot(root, stay, leave);
        // STAY is the default, the answer that loses nothing.
        window.SetDefaultControl(stay);
        return window;
    }

    /// <summary>
    /// Stacks its three buttons down the card: CONTINUE ends at -29, SETTINGS runs from -41 to -107
    /// and LOBBY begins at -117, so a taller button pushes into its neighbour unless the offsets
    /// follow.
    /// </summary>
    private static PauseWindow BuildPause(Node canvas)
    {
        var (pause, root) = NewScreen<PauseWindow>(canvas, "Pause", shown: false);
        Backdrop(root);
        var card = Card(root, "Card", Center, new Vector2(480f, 500f), Vector2.Zero, UiStyle.Panel, blocksPointer: true).Node;
        Icon(card, "Icon", GameIcons.Pause, Center, 84f, new Vector2(0f, 176f));
        Text(card, "Title", "PAUSED", 52f, Center, new Vector2(440f, 66f), new Vector2(0f, 102f));
        var resume = Button(card, "Continue", "CONTINUE", UiStyle.Primary, Center, new Vector2(330f, 82f), new Vector2(0f, 12f), GameIcons.Play);
        var settings = Button(card, "Settings", "SETTINGS", UiStyle.Secondary, Center, new Vector2(330f, 66f), new Vector2(0f, -74f), GameIcons.Gear);
        var lobby = Button(card, "Lobby", "LOBBY", UiStyle.Secondary, Center, new Vector2(330f, 66f), new Vector2(0f, -150f), GameIcons.Home);
        Text(card, "Hint", "Esc to continue", UiStyle.CaptionSize, Center, new Vector2(440f, 30f), new Vector2(0f, -218f),
            TextAlignment.MiddleCenter, UiStyle.MutedText);
        pause.Setup(resume, lobby);
        // Has to happen before Build attaches its listener, which reads the button back from the
        // window.
        pause.SetSettingsButton(settings);
        pause.SetRoot(root, resume, settings, lobby);
        return pause;
    }
}
