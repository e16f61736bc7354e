using Nightstep.Engine.Storage;

namespace Nightstep.Desktop.Tests;

/// <summary>
/// The program in a window of its own X server, played with real mouse and key input: the menu starts a mission, a
/// skin bought and chosen in the menus is worn in the mission, a won mission shows the victory screen with what it
/// paid, a lost one the defeat screen with a tip; and every menu screen shows its parts where they belong, wide and tall.
/// </summary>
public sealed class MenuWindowTests
{
    private static Action<string> Coins(int coins) => folder =>
    {
        var store = KeyValueStore.Open(folder);
        store.SetInt("currency", coins);
        store.Flush();
    };

    private static void AtTheMenu(LiveWindow w)
    {
        w.WaitFor("Main menu:");
        w.MoveMouse(w.Width / 2, w.Height - 4); // over the window (keys go where the pointer is), on nothing
        LiveWindow.Sleep(0.5);
    }

    [InputTheory]
    [InlineData(1280, 720, "click")]
    [InlineData(720, 1280, "keys")]
    public void Start_OnTheMenu_PlaysTheFirstMission(int width, int height, string how)
    {
        using var w = new LiveWindow(width, height);
        AtTheMenu(w);

        if (how == "click")
        {
            var start = Pixels.Find(w.Screenshot(), Pixels.Primary);
            Assert.True(start.Count > 5000, $"the Start button: {start}");
            w.Click((int)start.Centre.X, (int)start.Centre.Y);
        }
        else
        {
            w.Key("Return"); // Start holds the focus when the menu opens
        }

        w.WaitFor("Mission 1 ready (TrainingTakedown).");
    }

    [InputFact]
    public void SkinBoughtAndChosenInTheMenus_IsWornByThePlayerInTheMission()
    {
        using var w = new LiveWindow(1280, 720, Coins(200));
        AtTheMenu(w);
        Assert.True(w.Printed("Main menu: 200 coins"), w.Output);

        w.Key("Down"); // shows the focus on Start
        w.Key("Down");
        w.Key("Return"); // Customize
        LiveWindow.Sleep(0.4);
        w.Key("Return"); // Skins
        LiveWindow.Sleep(0.4);
        w.Key("Down"); // from the ninja to the ronin
        w.Key("Return");
        LiveWindow.Sleep(0.3);
        var list = w.Screenshot();
        var buy = Pixels.Find(list, Pixels.Primary);
        Assert.True(buy.Count > 3000 && buy.Centre.X > 640, $"the Buy button: {buy}");
        Assert.True(Pixels.Find(list, Pixels.Straw, 0, 96, 560, 720).Count > 500, "the ronin on show");
        w.Click((int)buy.Centre.X, (int)buy.Centre.Y);
        w.Key("Escape"); // the list closes and keeps the ronin
        LiveWindow.Sleep(0.4);
        w.Key("Escape");
        LiveWindow.Sleep(0.4);
        w.Key("Up");
        w.Key("Return");
        w.WaitFor("Mission 1 ready");
        LiveWindow.Sleep(1.0);

        var mission = w.Screenshot();
        var hat = Pixels.Find(mission, Pixels.Straw, 560, 280, 720, 420);
        Assert.True(hat.Count > 800, $"the straw hat on the player in the middle of the view: {hat}");
        var store = KeyValueStore.Open(w.DataFolder);
        Assert.Equal(140, store.GetInt("currency"));
        Assert.Equal("ronin", store.GetString("skin", ""));
    }

    [InputTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void FirstMissionWon_ShowsTheVictoryScreen_WithTheTotalPaid(int width, int height)
    {
        using var w = new LiveWindow(width, height, null, "--mission", "0");
        w.WaitFor("Mission 1 ready");
        w.MoveMouse(width / 2, 4);
        LiveWindow.Sleep(0.5);

        // up behind the first guard and take it down; round the doorway behind the second, and again
        w.Key("Up", 0.62, 0.3);
        w.Key("space", after: 7.0);
        w.Key("Right", 0.5, 0);
        w.Key("Up", 1.2, 0);
        w.Key("Left", 0.14, 0);
        w.Key("Up", 0.25, 0.3);
        w.Key("space");
        w.WaitFor("Victory: 60 coins paid, 60 in all.", 40);
        LiveWindow.Sleep(3.0); // the balance counts up for two seconds, then the buttons come

        var image = w.Screenshot();
        var next = Pixels.Find(image, Pixels.Primary);
        Assert.True(next.Count > 4000, $"the Next mission button: {next}");
        Assert.True(Pixels.Find(image, Pixels.Gold).Count > 1500, "the gold title and coins");
        Assert.InRange(next.Centre.Y, height * 0.5f, height * 0.95f);
        Assert.Equal(60, KeyValueStore.Open(w.DataFolder).GetInt("currency"));
    }

    [InputTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void MissionLost_ShowsTheDefeatScreenWithATip_AndEnterTriesAgain(int width, int height)
    {
        using var w = new LiveWindow(width, height, null, "--mission", "1");
        w.WaitFor("Mission 2 ready");
        w.MoveMouse(width / 2, 4);
        LiveWindow.Sleep(0.5);

        w.Key("Up", 3.0, 0); // straight into the watchman's light
        w.WaitFor("Mission 2 lost; it stays next.", 30);
        LiveWindow.Sleep(2.6);

        var image = w.Screenshot();
        var title = Pixels.Find(image, Pixels.Coral);
        Assert.True(title.Count > 300, $"the title: {title}");
        var tip = Pixels.Find(image, Pixels.Row, 0, (int)title.Centre.Y, width, height);
        Assert.True(tip.Count > 50_000, $"the tip's panel: {tip}");
        var words = Pixels.Find(image, Pixels.Ink, (int)tip.Min.X, (int)tip.Min.Y + 50, (int)tip.Max.X, (int)tip.Max.Y);
        Assert.True(words.Count > 400, $"the tip's words: {words}");
        Assert.True(title.Centre.Y < tip.Min.Y, "the title above the tip");

        w.Key("Return"); // Try again has the focus
        w.WaitFor("Mission 2 ready", count: 2);
    }

    [InputTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void EveryMenuScreen_ShowsItsPartsWhereTheyBelong(int width, int height)
    {
        var wide = width > height;
        using var w = new LiveWindow(width, height, Coins(30));
        AtTheMenu(w);

        // the menu: Start on the left (wide) or at the bottom (tall), the coin pill top right, the figure beside or above
        var home = w.Screenshot();
        var start = Pixels.Find(home, Pixels.Primary);
        Assert.True(start.Count > 5000, $"Start: {start}");
        Assert.True(wide ? start.Centre.X < width * 0.4f : start.Centre.Y > height * 0.6f, $"Start at {start.Centre}");
        var coin = Pixels.Find(home, Pixels.Gold, width * 3 / 4, 0, width, 100);
        Assert.True(coin.Count > 250, $"the coin pill: {coin}");
        var figure = wide ? Pixels.Find(home, p => !Pixels.Background(p), width / 2, 150, width - 40, height - 60)
                          : Pixels.Find(home, p => !Pixels.Background(p), 80, 260, width - 80, 760);
        Assert.True(figure.Count > 8000, $"the turning figure: {figure}");

        // settings: a centred window with the gold slider fills and Close at its bottom
        w.Key("Down");
        w.Key("Down");
        w.Key("Down");
        w.Key("Return");
        LiveWindow.Sleep(0.4);
        var settings = w.Screenshot();
        var fills = Pixels.Find(settings, Pixels.Gold, width / 4, 0, width * 3 / 4, height);
        Assert.True(fills.Count > 3000, $"the slider fills: {fills}");
        var close = Pixels.Find(settings, Pixels.Primary);
        Assert.True(close.Count > 3000 && Math.Abs(close.Centre.X - width / 2f) < 30 && close.Centre.Y > fills.Centre.Y, $"Close: {close}");
        w.Key("Escape");
        LiveWindow.Sleep(0.4);

        // customization: the figure on its side of the screen, the upgrade on the other
        w.Key("Up");
        w.Key("Return");
        LiveWindow.Sleep(0.5);
        var customize = w.Screenshot();
        var upgrade = Pixels.Find(customize, Pixels.Primary);
        Assert.True(upgrade.Count > 4000, $"Upgrade: {upgrade}");
        Assert.True(wide ? upgrade.Centre.X > width * 0.5f : upgrade.Centre.Y > height * 0.45f, $"Upgrade at {upgrade.Centre}");
        var stage = wide ? Pixels.Find(customize, p => !Pixels.Background(p), 0, 110, (int)(width * 0.43f), height)
                         : Pixels.Find(customize, p => !Pixels.Background(p), 0, 110, width, (int)(height * 0.39f));
        Assert.True(stage.Count > 6000, $"the figure on the stage: {stage}");

        // the skin list: rows of entries beside or under the figure; a locked skin too dear for the 30 coins shows a Buy
        // button that cannot be pressed and says how many coins are missing
        w.Key("Return");
        LiveWindow.Sleep(0.4);
        w.Key("Down");
        w.Key("Return");
        LiveWindow.Sleep(0.3);
        var skins = w.Screenshot();
        var (panelX, panelY) = wide ? ((int)(width * 0.45f), 100) : (0, (int)(height * 0.41f));
        var rows = Pixels.Find(skins, Pixels.Row, panelX, panelY, width, height);
        Assert.True(rows.Count > 60_000, $"the entries: {rows}");
        var onStage = Pixels.Find(skins, Pixels.Row, 0, 100, wide ? (int)(width * 0.43f) : width, wide ? height : (int)(height * 0.39f));
        Assert.True(onStage.Count < 2000, $"entries over the figure's side: {onStage}");
        var buy = Pixels.Find(skins, Pixels.PrimaryDisabled);
        Assert.True(buy.Count > 3000 && buy.Centre.Y > rows.Centre.Y, $"Buy: {buy}");
        var refusal = Pixels.Find(skins, Pixels.Refusal);
        Assert.True(refusal.Count > 150 && refusal.Centre.Y > buy.Centre.Y, $"the refusal: {refusal}");
        Assert.True(Pixels.Find(skins, Pixels.Straw).Count > 500, "the ronin on show");
        w.Key("Escape");
        LiveWindow.Sleep(0.4);

        // the dash effects list: the same layout, with the effect bursting on the stage
        w.Key("Down");
        w.Key("Return");
        var dashes = w.Screenshot();
        var dashRows = Pixels.Find(dashes, Pixels.Row, panelX, panelY, width, height);
        Assert.True(dashRows.Count > 60_000, $"the effects: {dashRows}");
        // grey puffs over the dark stage
        var smoke = Pixels.Find(dashes, static p => p.R >= 55 && Math.Abs(p.R - p.B) < 20 && Math.Abs(p.R - p.G) < 20,
            0, 100, wide ? (int)(width * 0.43f) : width, wide ? height : (int)(height * 0.39f));
        Assert.True(smoke.Count > 15_000, $"the smoke of the dash effect: {smoke}");
    }
}
