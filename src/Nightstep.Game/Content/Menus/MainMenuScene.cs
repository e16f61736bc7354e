// "MainMenu": the screen between missions. Home: the coins, the next mission, Start, Customize (with the dash
// upgrade badge), Settings and Quit beside the turning figure of the chosen skin. Windows over it: the settings (and the
// controls screen they open), the customization screen and its skin and dash effect lists. Each window is a focus scope (keys and pad), laid out
// for wide and tall screens; the previews stand on a 3D stage that follows the topmost window's preview area.
using System.Numerics;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

public static class MainMenuScene
{
    public const string Name = MissionSceneMapping.DefaultMainMenuScene;

    /// <summary>Height of the bar at the top of the customization windows (back, title, coins).</summary>
    public const float HeaderHeight = 96f;

    /// <summary>Seconds between replays of the dash effect preview.</summary>
    public const float DashPreviewRepeat = 1.2f;

    public static void Build()
    {
        var cameraEntity = new Entity("Menu camera");
        var camera = cameraEntity.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.055f, 0.075f);
        camera.FieldOfView = 30f;
        // a little above the figure, looking slightly down at it
        cameraEntity.Transform.Rotation = Rotation.Euler(8f, 0f, 0f);
        PersistentSingletons.EnsureAll(camera);
        SceneMusic.Create(GameSounds.MenuMusic, "Menu music");
        MissionSceneSetup.CreateLight("Menu light", new Vector3(40f, 25f, 0f), new Color(0.42f, 0.43f, 0.5f));

        var canvas = UiBuild.MenuCanvas("Main menu", active: false);
        var logic = canvas.AddComponent<MainMenuLogic>();
        Sounds();

        var home = Home(canvas.Transform, logic, out var homeFrame);
        var settings = SettingsWindow.Build(canvas.Transform, logic, ControlsScreen.Build());
        var customize = CustomizeWindows.BuildCustomize(canvas.Transform, logic, home, out var customizeFrame);
        var skins = CustomizeWindows.BuildSkinList(canvas.Transform, logic, out var skinFrame);
        var dashes = CustomizeWindows.BuildDashList(canvas.Transform, logic, out var dashFrame);
        logic.p_settingsWindow = settings.Window;
        logic.p_settingsLogic = settings.Logic;
        logic.p_customizeWindow = customize;
        logic.p_customizeSkinWindow = skins;
        logic.p_customizeDashWindow = dashes;

        Stage(camera, [dashFrame, skinFrame, customizeFrame, homeFrame], [skinFrame, homeFrame]);
        canvas.SetActive(true);
    }

    private static Entity Home(Transform canvas, MainMenuLogic logic, out RectTransform frame)
    {
        var home = UiBuild.Element("Home", canvas);
        home.Rect().Stretch();

        var title = UiBuild.Text("Title", home.Transform, "NIGHTSTEP", 84f, UiBuild.Ink, bold: true, TextAnchor.MiddleLeft);
        UiBuild.Orient(title.Entity, centreText: true,
            RectPlacement.At(Vector2.Zero, new Vector2(48f, 84f), new Vector2(640f, 100f)),
            RectPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(660f, 100f)));
        var tagline = UiBuild.LocText("Tagline", home.Transform, "menu.tagline", "Move unseen. Strike from the dark.", 26f, UiBuild.Muted, alignment: TextAnchor.MiddleLeft);
        UiBuild.Orient(tagline.Entity, centreText: true,
            RectPlacement.At(Vector2.Zero, new Vector2(52f, 178f), new Vector2(640f, 36f)),
            RectPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 206f), new Vector2(660f, 36f)));

        logic.p_currencyText = CoinPill(home.Transform);

        // the mission label: one line beside the buttons when wide, larger and centred under the figure when tall
        var next = UiBuild.Text("Next mission", home.Transform, "", 42f, UiBuild.Gold, bold: true, TextAnchor.MiddleLeft);
        next.Entity.Rect().Place(Vector2.Zero, new Vector2(48f, 246f), new Vector2(440f, 60f));
        var nextPortrait = UiBuild.Text("Next mission (portrait)", home.Transform, "", 52f, UiBuild.Gold, bold: true);
        nextPortrait.Entity.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(660f, 70f));
        var hook = canvas.Entity.AddComponent<LocHookLevelIndex>();
        hook.p_key = "menu.nextMission";
        hook.p_fallback = "Mission {0}";
        hook.p_texts.Add(next);
        hook.p_texts.Add(nextPortrait);
        logic.p_nextLevelText = next;
        logic.p_nextLevelTextPortrait = nextPortrait;
        logic.p_levelIndexLocHook = hook;

        var (start, _) = UiBuild.MenuButton("Start", home.Transform, "menu.start", "Start", UiBuild.PrimaryColor, 42f);
        UiBuild.Orient(start.Entity,
            RectPlacement.At(Vector2.Zero, new Vector2(48f, 322f), new Vector2(420f, 100f)),
            RectPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(560f, 104f)));
        var starter = start.Entity.AddComponent<StartMissionButtonComponent>();
        start.OnClick.Bind(starter, nameof(StartMissionButtonComponent.OnStartMissionButtonPressed));

        var (customize, _) = UiBuild.MenuButton("Customize", home.Transform, "menu.customize", "Customize", UiBuild.SecondaryColor, 32f);
        UiBuild.Orient(customize.Entity,
            RectPlacement.At(Vector2.Zero, new Vector2(48f, 440f), new Vector2(420f, 80f)),
            RectPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -178f), new Vector2(560f, 84f)));
        customize.OnClick.Bind(logic, nameof(MainMenuLogic.OpenCustomize));
        logic.p_dashUpgradeAvailablePanel = Badge(customize.Transform);

        // the last row: Settings, and Quit beside it (a desktop window may have no close button in fullscreen)
        var (settings, _) = UiBuild.MenuButton("Settings", home.Transform, "menu.settings", "Settings", UiBuild.SecondaryColor, 32f);
        UiBuild.Orient(settings.Entity,
            RectPlacement.At(Vector2.Zero, new Vector2(48f, 538f), new Vector2(292f, 80f)),
            RectPlacement.At(new Vector2(0.5f, 1f), new Vector2(-72f, -78f), new Vector2(416f, 84f)));
        settings.OnClick.Bind(logic, nameof(MainMenuLogic.OpenSettings));
        var (quit, _) = UiBuild.MenuButton("Quit", home.Transform, "pause.quit", "Quit", UiBuild.SecondaryColor, 28f);
        UiBuild.Orient(quit.Entity,
            RectPlacement.At(Vector2.Zero, new Vector2(352f, 538f), new Vector2(116f, 80f)),
            RectPlacement.At(new Vector2(0.5f, 1f), new Vector2(216f, -78f), new Vector2(128f, 84f)));
        quit.OnClick.Bind(logic, nameof(MainMenuLogic.Quit));

        MissionCodeFieldComponent.Build(home.Transform,
            RectPlacement.At(new Vector2(1f, 0f), new Vector2(-24f, 100f), new Vector2(420f, 110f)),
            RectPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 252f), new Vector2(560f, 110f)));

        var area = UiBuild.Element("Figure", home.Transform);
        UiBuild.Orient(area,
            RectPlacement.Between(Vector2.Zero, Vector2.One, 500f, 110f, 40f, 40f),
            RectPlacement.Between(Vector2.Zero, Vector2.One, 60f, 250f, 60f, 500f));
        frame = area.Rect();
        UiBuild.Scope(home, start, null);
        return home;
    }

    /// <summary>The coin count in a pill at the top right.</summary>
    public static UiText CoinPill(Transform parent)
    {
        var pill = UiBuild.Panel("Coins", parent, new Color(0.1f, 0.11f, 0.15f, 0.9f));
        pill.RaycastTarget = false;
        pill.Entity.Rect().Place(new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(230f, 60f));
        var coin = UiBuild.Coin("Coin", pill.Transform);
        coin.Entity.Rect().Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(40f, 40f));
        var count = UiBuild.Text("Count", pill.Transform, "0", 34f, UiBuild.Gold, bold: true, TextAnchor.MiddleRight);
        count.Entity.Rect().Stretch(60f, 0f, 16f, 0f);
        return count;
    }

    /// <summary>"Dash upgrade!" on the customize button's corner.</summary>
    private static Entity Badge(Transform button)
    {
        var badge = UiBuild.Panel("Upgrade badge", button, new Color(0.96f, 0.74f, 0.2f));
        badge.RaycastTarget = false;
        badge.Entity.Rect().Place(new Vector2(1f, 0f), new Vector2(14f, -16f), new Vector2(190f, 38f));
        var text = UiBuild.LocText("Text", badge.Transform, "menu.upgradeAvailable", "Dash upgrade!", 22f, new Color(0.16f, 0.1f, 0.02f), bold: true);
        text.Entity.Rect().Stretch(4f, 0f, 4f, 0f);
        return badge.Entity;
    }

    private static void Sounds()
    {
        var e = new Entity("Menu sounds");
        e.SetActive(false);
        var sounds = e.AddComponent<MenuSoundsComponent>();
        sounds.p_click = SoundPlayer(e, "Click", SoundBank.ButtonClick, 1f);
        sounds.p_focusMove = SoundPlayer(e, "Focus", SoundBank.ButtonClick, 0.45f);
        e.SetActive(true);
    }

    /// <summary>A child with an audio source holding <paramref name="clip"/> and the player that plays it as an effect.</summary>
    public static AudioPlayerComponent SoundPlayer(Entity parent, string name, AudioClip clip, float pitch)
    {
        var e = new Entity(name, parent.Transform);
        var source = e.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Pitch = pitch;
        return e.AddComponent<AudioPlayerComponent>();
    }

    private static void Stage(Camera camera, RectTransform[] frames, RectTransform[] skinOnly)
    {
        var stage = new Entity("Preview stage");
        stage.SetActive(false);
        var place = stage.AddComponent<PreviewStageComponent>();
        place.p_camera = camera;
        place.p_frames.AddRange(frames);
        place.p_skinOnlyFrames.AddRange(skinOnly);
        var turntable = new Entity("Turntable", stage.Transform);
        turntable.Transform.LocalRotation = Rotation.FromYaw(200f);
        place.p_turntable = turntable.Transform;
        new Entity("Skin preview", turntable.Transform).AddComponent<SkinPreviewComponent>();
        // the effect bursts at the figure's waist, on the camera's side of it
        var dash = new Entity("Dash preview", stage.Transform);
        dash.Transform.LocalPosition = new Vector3(0f, 0.9f, -0.6f);
        place.p_dashPreview = dash.AddComponent<DashPreviewComponent>();
        place.p_dashPreview.p_repeatTimer = DashPreviewRepeat;
        stage.SetActive(true);
    }
}
