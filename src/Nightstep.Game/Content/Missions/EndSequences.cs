// The victory and defeat screens every mission scene carries, as overlays over the HUD and the sticks: their windows
// and panels, built hidden, and the sequences that show them step by step. Keys and the pad reach their buttons
// through focus scopes (Enter / A presses, Esc / B is Menu); R plays on.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;
using Nightstep.Game.Replays;

namespace Nightstep.Game.Content.Missions;

/// <summary>
/// Builds the two end-of-mission overlays in code and hands back the component that runs each one.
/// A build starts from an inactive canvas, adds the sequence component to it, creates the elements,
/// stores the ones the sequence will show or fill in that component's fields, and activates the
/// root last, so the sequence is never enabled half wired. The windows carry their own inactive
/// flag, so an active root still shows nothing until its sequence turns them on. Small helpers keep
/// both screens to one layout, in canvas units with y growing downwards from the panel's top.
/// Button clicks go to public methods of the sequence, or of the replay component for the replay
/// button.
/// </summary>
public static class EndSequences
{
    /// <summary>End screens draw over the HUD and the joysticks, under the loading screen.</summary>
    public const int SortingOrder = MissionHud.EndScreenSortingOrder;

    /// <summary>
    /// Leaves 40 units at each side of the 720-unit menu box. Rows and the button strip take 60 off
    /// it (580 wide) and titles take 40 off (600 wide), so a change here moves them all, while the
    /// button widths and the insets inside the rows are fixed numbers that need checking by hand.
    /// </summary>
    public const float WindowWidth = 640f;

    /// <summary>
    /// Serves "Next mission" on the success screen and "Try again" on the failure screen. Enter and
    /// A are left out because the focus scope already presses the focused button with them.
    /// </summary>
    public static readonly Key[] PlayOnKeys = [Key.R];
    public static readonly GamepadButton[] PlayOnPad = [GamepadButton.Start];

    public static readonly Color DefeatColor = new(1f, 0.45f, 0.38f);

    /// <summary>
    /// Must stay apart from the play-on keys and from the scope's own keys: the replay button is up
    /// together with the others, so a shared key would press two buttons at once.
    /// </summary>
    public static readonly Key[] WatchReplayKeys = [Key.P];
    public static readonly GamepadButton[] WatchReplayPad = [GamepadButton.Back];

    public static MissionSuccessSequence BuildSuccess(GameModeComponent mode, LevelRewardComponent reward)
    {
        // The sequence component sits on this root and not on the window, so hiding the window
        // does not switch off the sequence that has to show it.
        var root = UiBuild.MenuCanvas("Mission success screen", active: false, SortingOrder);
        var sequence = root.AddComponent<MissionSuccessSequence>();
        sequence._gameModeComponent = mode;
        sequence._rewardComponent = reward;
        sequence._coinSound = MainMenuScene.SoundPlayer(root, "Coin sound", SoundBank.CoinTick, 1f);
        // the victory music plays the jingle as the sequence begins, so the sequence has no start sound of its own
        sequence._animatedCoinPrefab = CoinTemplate();

        // A height of 700 fits the 720-unit box with 10 to spare above and below. From the top the
        // panel holds the title (20 to 80), reward row (96 to 216), combo line (226 to 274), badge
        // (282 to 340), coins row (350 to 430), upgrade line (440 to 480) and buttons (508 to
        // 676). Making one of them taller means moving those below it.
        var (window, panel) = Window(root.Transform, 700f);
        sequence._mainWindow = window;
        var title = UiBuild.LocText("Title", panel, "success.title", "Mission {0} complete", 44f, UiBuild.Gold, bold: true);
        title.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(WindowWidth - 40f, 60f));
        // The sequence gets the localized component, not the plain text, because the {0} in the
        // words needs a value that is only known at run time. LocText puts that component on the
        // same entity, so the lookup finds it.
        sequence.p_titleText = title.Entity.GetComponent<UiLocalizedText>();

        var level = Row(panel, "Reward panel", 96f, 120f);
        sequence._levelCurrencyPanel = level.Entity;
        Label(level.Transform, "success.reward", "Reward", 32f);
        var target = UiBuild.Coin("Coin", level.Transform);
        // Measured from the row's right edge: in a row 580 wide the coin covers 284 to 344 and the
        // number 360 to 560, while the label ends at 280. A wider coin or number would run into
        // its neighbour.
        target.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-236f, 0f), new Vector2(60f, 60f));
        sequence._comboCoinTarget = target.Entity.Rect();
        sequence._rewardTotalText = UiBuild.Text("Total", level.Transform, "0", 64f, UiBuild.Gold, bold: true, TextAnchor.MiddleRight);
        sequence._rewardTotalText.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(200f, 80f));

        // under the reward, and gone with it once the coins are paid
        var combo = UiBuild.Element("Combo line", level.Transform);
        // A child of the reward row but placed outside it: the row starts at 96 in the panel, so
        // an offset of 130 puts the line at 226, 10 units below the row's end. Being a child is
        // what makes it disappear when the row is hidden.
        combo.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(WindowWidth - 60f, 48f));
        var source = UiBuild.Coin("Coin", combo.Transform);
        source.Entity.Rect().Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(38f, 38f));
        // The same coin is kept twice, as a rect for its position and as an entity so that the
        // icon can be switched by itself while the text beside it stays.
        sequence._comboCoinSource = source.Entity.Rect();
        sequence._comboCoinIcon = source.Entity;
        var comboText = UiBuild.LocText("Text", combo.Transform, "success.combo", "Combo bonus +{0}", 26f, UiBuild.Ink, alignment: TextAnchor.MiddleLeft);
        comboText.Entity.Rect().Stretch(62f, 0f, 0f, 0f);
        sequence.p_comboText = comboText.Entity.GetComponent<UiLocalizedText>();
        combo.SetActive(false); // shown with the coins, when there are combo points

        sequence._firstWinWindow = Badge(panel, "First win", "success.firstWin", "First win of the day!  ×3", UiBuild.Gold, new Color(0.16f, 0.1f, 0.02f));
        sequence._adThanksWindow = Badge(panel, "Video thanks", "success.adThanks", "Thanks for watching!  ×3", new Color(0.36f, 0.64f, 0.92f), new Color(0.03f, 0.07f, 0.14f));

        var total = Row(panel, "Coins panel", 350f, 80f);
        // Hidden apart from the window, so that opening the window brings up the reward row
        // without the balance.
        total.Entity.SetActive(false);
        sequence._totalCurrencyPanel = total.Entity;
        Label(total.Transform, "success.coins", "Coins", 30f);
        var balanceCoin = UiBuild.Coin("Coin", total.Transform);
        balanceCoin.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-236f, 0f), new Vector2(44f, 44f));
        sequence._totalCurrencyText = UiBuild.Text("Balance", total.Transform, "", 44f, UiBuild.Ink, bold: true, TextAnchor.MiddleRight);
        sequence._totalCurrencyText.Entity.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(200f, 60f));

        var upgrade = UiBuild.LocText("Upgrade available", panel, "success.upgradeAvailable", "A dash upgrade is within reach!", 24f, UiBuild.Gold, bold: true);
        upgrade.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(WindowWidth - 60f, 40f));
        upgrade.Entity.SetActive(false);
        sequence._upgradeAvailablePanel = upgrade.Entity;

        var shared = UiBuild.LocText("Shared note", panel, "success.sharedNote", "A shared mission pays no coins and leaves your campaign where it was.", 26f, UiBuild.Muted);
        // Lies over the same space as the reward row (110 to 220 against 96 to 216), so the two
        // are alternatives: whoever shows the note has to hide the row.
        shared.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(WindowWidth - 60f, 110f));
        shared.Entity.SetActive(false);
        sequence.p_sharedNote = shared.Entity;

        var buttons = UiBuild.Element("Continue buttons", panel);
        buttons.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(WindowWidth - 60f, 168f));
        // Hidden until the sequence is ready for an answer. The focus scope and the shortcuts live
        // inside this element, so keys and the pad cannot leave the screen early either.
        buttons.SetActive(false);
        sequence._continueButtonsPanel = buttons;
        WatchReplayButton(buttons.Transform);
        var (next, _) = UiBuild.MenuButton("Next mission", buttons.Transform, "success.next", "Next mission", UiBuild.PrimaryColor, 32f);
        // The strip is 168 high: the replay button fills 0 to 64 at the top and this row 84 to 168
        // at the bottom. Side by side, 330 and 230 leave a gap of 20 in the 580 units.
        next.Entity.Rect().Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(330f, 84f));
        next.OnClick.Bind(sequence, nameof(MissionSuccessSequence.OnNextMissionPressed));
        Shortcut(next);
        var (menu, _) = UiBuild.MenuButton("Menu", buttons.Transform, "common.menu", "Menu", UiBuild.SecondaryColor, 32f);
        menu.Entity.Rect().Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(230f, 84f));
        menu.OnClick.Bind(sequence, nameof(MissionSuccessSequence.OnMenuPressed));
        // The scope is on the button strip and not on the window, so focus starts only when the
        // buttons appear.
        UiBuild.Scope(buttons, next, menu);

        // Added to the root after the main window, as a sibling, so the offer lies over it and can
        // be shown or hidden without touching it.
        ClaimWindow(root.Transform, sequence);
        root.SetActive(true);
        return sequence;
    }

    public static MissionFailureSequence BuildFailure(GameModeComponent mode)
    {
        // Same order as the success screen: inactive root, component, fields, then activation at
        // the end.
        var root = UiBuild.MenuCanvas("Mission failed screen", active: false, SortingOrder);
        var sequence = root.AddComponent<MissionFailureSequence>();
        sequence.p_gameMode = mode;
        // the failure music plays the jingle and the player's fall has its own sound, so the sequence adds none

        var (window, panel) = Window(root.Transform, 620f);
        sequence._mainWindow = window;
        var title = UiBuild.LocText("Title", panel, "failure.title", "You were caught", 44f, DefeatColor, bold: true);
        title.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(WindowWidth - 40f, 60f));
        var stays = UiBuild.LocText("Stays next", panel, "failure.staysNext", "Mission {0} stays next.", 26f, UiBuild.Muted);
        stays.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(WindowWidth - 40f, 36f));
        // Kept as the localized component for the same reason as the success title: the mission
        // number goes into {0} later.
        sequence.p_staysNextText = stays.Entity.GetComponent<UiLocalizedText>();

        var tip = Row(panel, "Tip panel", 140f, 230f);
        var heading = UiBuild.LocText("Heading", tip.Transform, "failure.tipHeading", "Tip", 26f, UiBuild.Gold, bold: true, TextAnchor.MiddleLeft);
        heading.Entity.Rect().Place(Vector2.Zero, new Vector2(20f, 12f), new Vector2(400f, 36f));
        // A plain text with no string key, left empty here because the sequence supplies the
        // words. The insets leave 540 by 162 units under the heading, which ends at 48 in the row.
        sequence._tipText = UiBuild.Text("Tip", tip.Transform, "", 27f, UiBuild.Ink, alignment: TextAnchor.UpperLeft);
        sequence._tipText.Entity.Rect().Stretch(20f, 56f, 20f, 12f);

        var buttons = UiBuild.Element("Buttons", panel);
        buttons.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(WindowWidth - 60f, 168f));
        // This strip is not hidden by itself, unlike the success screen's, so the buttons come up
        // together with the window.
        WatchReplayButton(buttons.Transform);
        var (retry, _) = UiBuild.MenuButton("Try again", buttons.Transform, "failure.retry", "Try again", UiBuild.PrimaryColor, 32f);
        retry.Entity.Rect().Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(330f, 84f));
        retry.OnClick.Bind(sequence, nameof(MissionFailureSequence.OnRetryPressed));
        Shortcut(retry);
        var (menu, _) = UiBuild.MenuButton("Menu", buttons.Transform, "common.menu", "Menu", UiBuild.SecondaryColor, 32f);
        menu.Entity.Rect().Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(230f, 84f));
        menu.OnClick.Bind(sequence, nameof(MissionFailureSequence.OnMenuPressed));
        // Here the scope can sit on the window, since the buttons are visible as soon as it is.
        // Focus starts on "Try again", so Enter or A plays on and Esc or B goes to the menu.
        UiBuild.Scope(window, retry, menu);
        root.SetActive(true);
        return sequence;
    }

    /// <summary>A hidden window over a dimmed screen; returns it and its panel.</summary>
    private static (Entity Window, Transform Panel) Window(Transform root, float height)
    {
        var window = UiBuild.Element("Window", root);
        window.Rect().Stretch();
        window.SetActive(false);
        // Made before the panel so that the panel lies on top of it, and stretched over the whole
        // canvas whatever the screen's shape.
        var dim = UiBuild.Panel("Dim", window.Transform, UiBuild.DimColor);
        dim.Entity.Rect().Stretch();
        var panel = UiBuild.Panel("Panel", window.Transform, UiBuild.WindowColor);
        panel.Entity.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WindowWidth, height));
        return (window, panel.Transform);
    }

    private static UiPanel Row(Transform panel, string name, float y, float height)
    {
        var row = UiBuild.Panel(name, panel, UiBuild.RowColor);
        // Rows are only backgrounds, so they are kept out of pointer hits.
        row.RaycastTarget = false;
        // Anchored to the top centre of the panel: y is the distance from the panel's top to the
        // row's top. With y = 140 and height = 230 the row ends at 370.
        row.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(WindowWidth - 60f, height));
        return row;
    }

    private static void Label(Transform row, string key, string english, float size)
    {
        var label = UiBuild.LocText("Label", row, key, english, size, UiBuild.Muted, bold: true, TextAnchor.MiddleLeft);
        // The right inset of 300 keeps the words clear of the coin and the number: in a 580-unit
        // row the label runs from 24 to 280. Longer translations have to fit those 256 units.
        label.Entity.Rect().Stretch(24f, 0f, 300f, 0f);
    }

    /// <summary>A coloured band that scales in over the window (first win, video thanks); built hidden.</summary>
    private static Entity Badge(Transform panel, string name, string key, string english, Color color, Color ink)
    {
        var badge = UiBuild.Panel(name, panel, color);
        badge.RaycastTarget = false;
        // Both badges get this one place, between the combo line and the coins row, so they would
        // cover each other if shown together.
        badge.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 282f), new Vector2(WindowWidth - 60f, 58f));
        var text = UiBuild.LocText("Text", badge.Transform, key, english, 30f, ink, bold: true);
        text.Entity.Rect().Stretch(8f, 0f, 8f, 0f);
        badge.Entity.SetActive(false);
        return badge.Entity;
    }

    /// <summary>The offer of the rewarded video: watch it for three times the reward, or not.</summary>
    private static void ClaimWindow(Transform root, MissionSuccessSequence sequence)
    {
        var window = UiBuild.Element("Video offer", root);
        window.Rect().Stretch();
        window.SetActive(false);
        var dim = UiBuild.Panel("Dim", window.Transform, new Color(0f, 0f, 0f, 0.45f));
        dim.Entity.Rect().Stretch();
        var panel = UiBuild.Panel("Panel", window.Transform, new Color(0.11f, 0.13f, 0.19f, 1f));
        panel.Entity.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 330f));
        var title = UiBuild.LocText("Title", panel.Transform, "success.claimTitle", "Triple your coins?", 38f, UiBuild.Ink, bold: true);
        title.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(560f, 54f));
        var body = UiBuild.LocText("Body", panel.Transform, "success.claimBody", "Watch a short video for three times the reward.", 26f, UiBuild.Muted);
        body.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 86f), new Vector2(540f, 96f));
        var (watch, _) = UiBuild.MenuButton("Watch video", panel.Transform, "success.watch", "Watch video", new Color(0.24f, 0.5f, 0.78f), 30f);
        // The buttons are fixed widths in a 600-unit panel: 24 to 324 here and 336 to 576 for the
        // other, which leaves 12 between them.
        watch.Entity.Rect().Place(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(300f, 84f));
        watch.OnClick.Bind(sequence, nameof(MissionSuccessSequence.WatchAd));
        var (decline, _) = UiBuild.MenuButton("No thanks", panel.Transform, "success.decline", "No thanks", UiBuild.SecondaryColor, 30f);
        decline.Entity.Rect().Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(240f, 84f));
        decline.OnClick.Bind(sequence, nameof(MissionSuccessSequence.DeclineAd));
        // The offer has its own scope, whose back button is the refusal: Esc or B here only
        // declines the video and does not go to the menu.
        UiBuild.Scope(window, watch, decline);
        sequence._claimRewardWindow = window;
        // Passed on besides the window so that the sequence can reach this button directly.
        sequence._watchAdButton = watch;
    }

    /// <summary>One flying coin: a gold disc placed by its centre from the canvas's top-left.</summary>
    private static Entity CoinTemplate()
    {
        // A template to be copied for each flying coin, not an element of the screen, which is why
        // it has no parent here.
        var coin = Entity.CreateTemplate("Flying coin");
        var rt = coin.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        // Both anchors are the same point, so the size comes from SizeDelta alone and the coin
        // stays 42 by 42 whatever it is parented to.
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(42f, 42f);
        // The coin's position is set from outside, so a layout on its parent must not move it.
        rt.IgnoreLayout = true;
        var image = coin.AddComponent<UiImage>();
        image.Texture = MenuTextures.Coin();
        image.Color = UiBuild.CoinColor;
        image.RaycastTarget = false;
        return coin;
    }

    /// <summary>"Watch replay" across the top of a screen's buttons; P and the pad's View button press it too.</summary>
    private static void WatchReplayButton(Transform buttons)
    {
        var (watch, _) = UiBuild.MenuButton("Watch replay", buttons, "end.watchReplay", WatchReplayButtonComponent.Label, UiBuild.SecondaryColor, 26f);
        watch.Entity.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(330f, 64f));
        var watcher = watch.Entity.AddComponent<WatchReplayButtonComponent>();
        watcher.p_button = watch;
        // Goes to the replay component and not to a sequence, which lets both end screens use the
        // button unchanged. The method is bound by name, and nameof turns a rename into a compile
        // error instead of a dead button.
        watch.OnClick.Bind(watcher, nameof(WatchReplayButtonComponent.OnWatchPressed));
        var shortcut = watch.Entity.AddComponent<ButtonShortcutComponent>();
        shortcut.p_button = watch;
        shortcut.p_keys = WatchReplayKeys;
        shortcut.p_padButtons = WatchReplayPad;
    }

    /// <summary>R (and gamepad Start) presses the button too, once its screen has been up a moment.</summary>
    private static void Shortcut(UiButton button)
    {
        // Only the button, keys and pad buttons are set. The arm delay keeps the component's
        // default, and no hint text is given, so unlike UiBuild.Button these buttons have no line
        // naming their shortcut.
        var shortcut = button.Entity.AddComponent<ButtonShortcutComponent>();
        shortcut.p_button = button;
        shortcut.p_keys = PlayOnKeys;
        shortcut.p_padButtons = PlayOnPad;
    }
}
