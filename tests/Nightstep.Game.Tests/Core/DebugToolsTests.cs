/*
 * Runs the debug tools as a player would reach them: scripted keys and clicks go in, frames run,
 * and the tests read the selection, the drawn labels, the overlay's texts and the save store. Tap,
 * ClickAt and Click spread each press and release over separate frames, because input is read
 * frame by frame. Tests about saved data call SaveOnDisk first, which points the shared store at a
 * temporary folder, and then reopen that folder to see what was really written. Dispose undoes
 * this for the next test.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Ai;

namespace Nightstep.Game.Tests.Core;

/// <summary>The object picker, the cheats, the save wipe and the F1 overlay, used through real keys and clicks.</summary>
public sealed class DebugToolsTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;
    /// <summary>
    /// The random part keeps runs from sharing a folder, so one run's saved values cannot leak into
    /// another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nightstep-debugtools-" + Guid.NewGuid().ToString("N"));

    public DebugToolsTests()
    {
        _input = new ScriptedInput(_world.Platform);
        // A fixed size, since both the projection of world points and the overlay's rectangles
        // depend on it.
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        _world.Dispose();
        // The store is static. Left in place, it would carry this test's values, and its folder,
        // into the next test.
        KeyValueStore.Current = new KeyValueStore();
        // Tests that never open a store on disk may have no folder to delete.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    private void Frame() => _world.RunFrame(Dt);

    private void Tap(Key key)
    {
        // One frame with the key down and one with it up, so a second Tap counts as a new press.
        _input.Hold(key);
        Frame();
        _input.Release(key);
        Frame();
    }

    // ---- object picker ---------------------------------------------------------------------------------------

    /// <summary>A camera looking straight down at the origin from 20 units, and a 2 x 1 x 1 crate with a renderer at (3, 0.5, 0).</summary>
    private (Camera Camera, Entity Crate) PickerScene()
    {
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        var camera = new Entity("Camera").AddComponent<Camera>();
        // A pitch of 90 degrees turns the camera from level to straight down.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Rotation.Euler(90f, 0f, 0f));
        var crate = new Entity("Crate");
        crate.Transform.Position = new Vector3(3f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
        // The collider sits on the crate and the mesh on a child, so picking must return the crate
        // while its bounds have to be found through the child's renderer.
        var model = new Entity("Model", crate.Transform);
        model.AddComponent<MeshFilter>().Mesh = Game.Content.Meshes.ContentMeshes.Box(new Vector3(2f, 1f, 1f), Color.White);
        model.AddComponent<MeshRenderer>();
        return (camera, crate);
    }

    private void ClickAt(Camera camera, Vector3 world, int button, bool modifiers)
    {
        // Projects the world point through the camera, so tests can name the object they click
        // instead of a pixel.
        var screen = camera.WorldToScreenPoint(world);
        _input.MouseAt(new Vector2(screen.X, screen.Y));
        if (modifiers)
        {
            // The modifiers go down before the frame that sees the button press, because the
            // picker wants both together with the click.
            _input.Hold(Key.LeftControl);
            _input.Hold(Key.LeftShift);
        }
        _input.MouseButton(button, true);
        Frame();
        _input.MouseButton(button, false);
        _input.Release(Key.LeftControl);
        _input.Release(Key.LeftShift);
        // A frame with everything released, so that the next click starts from a clean state and
        // the picker's result has reached the screen.
        Frame();
    }

    [Fact]
    public void Picker_WithItsToggleAndBothModifiers_SelectsTheClickedObjectAndGivesItsBounds()
    {
        var (camera, crate) = PickerScene();
        // The same click is tried with the toggle off, then without modifiers, then with both in
        // place; only the last may select.
        ClickAt(camera, crate.Transform.Position, 0, modifiers: true);
        Assert.Null(ObjectPickerDebug.GetSelectedObject()); // the toggle is off

        DebugSettings.SetDebugEnabled(DebugKit.ObjectPickerDebug, true);
        ClickAt(camera, crate.Transform.Position, 0, modifiers: false);
        Assert.Null(ObjectPickerDebug.GetSelectedObject()); // no modifiers
        ClickAt(camera, crate.Transform.Position, 0, modifiers: true);

        Assert.Same(crate, ObjectPickerDebug.GetSelectedObject());
        Assert.True(ObjectPickerDebug.GetInstance().TryGetBounds(crate, out var min, out var max));
        // The crate's centre (3, 0.5, 0) less and plus half its size (1, 0.5, 0.5) gives (2, 0,
        // -0.5) and (4, 1, 0.5).
        Assert.Equal(new Vector3(2f, 0f, -0.5f), min);
        Assert.Equal(new Vector3(4f, 1f, 0.5f), max);
    }

    [Theory]
    [InlineData(0)] // a left click on empty space
    [InlineData(1)] // a right click anywhere
    public void Picker_ClickingEmptySpaceOrRightClicking_ClearsTheSelection(int button)
    {
        var (camera, crate) = PickerScene();
        DebugSettings.SetDebugEnabled(DebugKit.ObjectPickerDebug, true);
        ClickAt(camera, crate.Transform.Position, 0, modifiers: true);
        Assert.Same(crate, ObjectPickerDebug.GetSelectedObject());

        // The left click goes to a spot with nothing on it. The right click aims at the crate
        // itself, to show that it clears the selection even over an object.
        ClickAt(camera, button == 0 ? new Vector3(-6f, 0f, 0f) : crate.Transform.Position, button, modifiers: true);

        Assert.Null(ObjectPickerDebug.GetSelectedObject());
    }

    [Fact]
    public void Picker_DrawsTheSelectedNameInTheTopLeftCorner()
    {
        var gui = new Shapes.RecordingGuiSink();
        // The sink is static, so it is taken away again in the finally block even when an
        // assertion fails; otherwise later tests would draw into this one.
        Engine.Gui.ImmediateGui.Sink = gui;
        try
        {
            var (camera, crate) = PickerScene();
            DebugSettings.SetDebugEnabled(DebugKit.ObjectPickerDebug, true);
            ClickAt(camera, crate.Transform.Position, 0, modifiers: true);
            // Drops the labels of the frames run so far. Single then sees one frame's drawing,
            // where the name must appear exactly once.
            gui.Labels.Clear();
            Frame();

            var label = Assert.Single(gui.Labels, static l => l.Text == "Crate");
            Assert.Equal(new Vector2(5f, 0f), new Vector2(label.Rect.X, label.Rect.Y));
            Assert.Equal(Color.White, label.Tint);
        }
        finally
        {
            Engine.Gui.ImmediateGui.Sink = null;
        }
    }

    [Fact]
    public void Picker_AnObjectWithoutRenderers_HasNoBounds()
    {
        var bare = new Entity("Bare");
        bare.AddComponent<BoxCollider>();

        // Bounds come from renderers; a collider alone gives none, and the method says so by
        // returning false.
        Assert.False(ObjectPickerDebug.GetInstance().TryGetBounds(bare, out _, out _));
    }

    // ---- save wipe and cheats --------------------------------------------------------------------------------

    private GameSaveManager SaveOnDisk()
    {
        // The store is switched before the save manager is built, so the manager works on the
        // temporary folder from the start.
        KeyValueStore.Current = KeyValueStore.Open(_folder);
        GameTestWorld.Build(nameof(GameSettings), static e => e.AddComponent<GameSettings>());
        return GameTestWorld.Build(nameof(GameSaveManager), static e => e.AddComponent<GameSaveManager>()).GetComponent<GameSaveManager>()!;
    }

    [Fact]
    public void ResetSavedData_DeletesEveryKeyOnDiskAndALaterSaveDoesNotBringTheOldValuesBack()
    {
        var save = SaveOnDisk();
        save.SetCurrency(500);
        save.SetNextLevel(7);
        // Opening the folder anew reads what is on disk, not the manager's own values, and so
        // proves that SetCurrency wrote at once.
        Assert.Equal(500, KeyValueStore.Open(_folder).GetInt(SaveKeys.Currency, 0));
        // Starts at -1, a value no event here sends, so a missing event cannot pass for a right
        // one.
        var heard = -1;
        EventManager.RegisterGlobalListener(EventTypeNS.OnCurrencyChanged, e => EventParam.GetParam(e, out heard));

        DebugHooksComponent.ResetSavedData();
        // Tells a full wipe from one that only clears the disk: a manager still remembering 500
        // would now save 505, and would write level 7 back as well.
        save.AddCurrency(5);

        var reread = KeyValueStore.Open(_folder);
        Assert.Equal(5, reread.GetInt(SaveKeys.Currency, 0));
        Assert.False(reread.HasKey(SaveKeys.NextLevel));
        Assert.Equal(0, save.GetNextLevel());
        Assert.Equal(5, heard);
    }

    [Fact]
    public void Cheats_AddCoinsThatAreSavedRefillEveryAbilityAndDefeatEveryEnemy()
    {
        using var arena = new AiArena();
        arena.Bake();
        var save = SaveOnDisk();
        var player = arena.AddPlayer(Vector3.Zero);
        // Two different enemy templates, so the cheat is shown to work on more than the plain
        // guard.
        var guards = new[] { arena.Guard(new Vector3(5f, 0f, 5f), 0f), World.Instantiate(BrawlerTemplate.Get(), new Vector3(-5f, 0f, 5f), Quaternion.Identity) };
        Frame();

        Assert.True(CheatInputsHandler.AddCoins());
        Assert.True(CheatInputsHandler.RefillAbilities());
        var defeated = CheatInputsHandler.GetInstance().DefeatAllEnemies();

        // Checked on disk and in the manager, since coins held only in memory would be lost on the
        // next start.
        Assert.Equal(100, KeyValueStore.Open(_folder).GetInt(SaveKeys.Currency, 0));
        Assert.Equal(100, save.GetCurrency());
        // Each ability in the HUD's order must be back at 6 charges.
        Assert.All(AbilitySelectorComponent.HudOrder, t => Assert.Equal(6, player.GetComponent<AbilitySelectorComponent>()!.GetAbilityComponent(t)!.GetChargesRemaining()));
        Assert.Equal(2, defeated);
        Assert.Empty(CommonObjects.GetObjectList(ObjectGroups.Enemies));
        Assert.All(guards, static g => Assert.Equal(0, g.GetComponent<HealthComponent>()!.GetCurrentHealth()));
        // The defeated have left the enemies group, so a second call finds nobody and returns 0.
        Assert.Equal(0, CheatInputsHandler.GetInstance().DefeatAllEnemies());
    }

    [Fact]
    public void Cheats_WithoutSaveDataOrAPlayer_SayTheyCouldNotAct()
    {
        // With no save manager and no player the cheats return false instead of throwing, which
        // lets a caller report the failure.
        Assert.False(CheatInputsHandler.AddCoins());
        Assert.False(CheatInputsHandler.RefillAbilities());
    }

    // ---- the overlay -----------------------------------------------------------------------------------------

    private static UiButton ButtonLabelled(string label) =>
        World.Entities.Where(static e => Entity.IsAlive(e) && e.GetComponent<UiButton>() is not null)
            .Single(e => e.GetComponentInChildren<UiText>(true)!.Text is var t && (t == label || t.EndsWith("] " + label, StringComparison.Ordinal)))
            .GetComponent<UiButton>()!;

    /// <summary>A real left click in the middle of the button's rectangle on screen.</summary>
    private void Click(UiButton button)
    {
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        // The rectangle's Y runs down from the top while the mouse's runs up from the bottom, so
        // the centre is flipped: on a 720 pixel screen, a button at Y 100 and 40 high has its
        // centre at 120, which is mouse Y 600.
        _input.MouseAt(new Vector2(rect.X + rect.Width * 0.5f, Screen.Height - (rect.Y + rect.Height * 0.5f)));
        // The pointer rests on the button for a frame before the press, then press and release get
        // a frame each.
        Frame();
        _input.MouseButton(0, true);
        Frame();
        _input.MouseButton(0, false);
        Frame();
    }

    [Fact]
    public void Overlay_InAGameStartedWithoutDebug_DoesNotExistAndF1DoesNothing()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Sandbox);
        Frame();

        // Loading the sandbox creates no overlay, and the key alone must not create one either.
        Tap(DebugOverlayComponent.ToggleKey);

        Assert.Null(DebugOverlayComponent.GetInstance());
        Assert.DoesNotContain(World.Entities, static e => e.GetComponent<DebugOverlayComponent>() is not null);
    }

    [Fact]
    public void Overlay_F1OpensAndClosesItAndAClickOnAToggleSwitchesIt()
    {
        var overlay = DebugOverlayComponent.Create();
        Frame();
        Assert.False(overlay.IsOpen());

        Tap(DebugOverlayComponent.ToggleKey);
        Assert.True(overlay.IsOpen());
        // ButtonLabelled throws when a label is missing or found twice, so building this list
        // already proves one button for each toggle below Count.
        var buttons = Enumerable.Range(0, (int)DebugKit.Count).Select(i => ButtonLabelled(((DebugKit)i).ToString())).ToList();
        Assert.Equal((int)DebugKit.Count, buttons.Count);

        Click(ButtonLabelled("InfiniteDash"));
        Assert.True(DebugSettings.IsActive(DebugKit.InfiniteDash));
        // The label carries the state in front of the name. ButtonLabelled accepts any text ending
        // in "] InfiniteDash", so the same lookup works whether the toggle is on or off.
        Assert.Equal("[x] InfiniteDash", ButtonLabelled("InfiniteDash").GetComponentInChildren<UiText>()!.Text);
        Click(ButtonLabelled("InfiniteDash"));
        Assert.False(DebugSettings.IsActive(DebugKit.InfiniteDash));

        Tap(DebugOverlayComponent.ToggleKey);
        Assert.False(overlay.IsOpen());
    }

    [Fact]
    public void Overlay_SaveWipe_HappensOnlyAfterTheConfirmation()
    {
        var save = SaveOnDisk();
        save.SetCurrency(300);
        var overlay = DebugOverlayComponent.Create();
        overlay.SetOpen(true);
        Frame();

        // The first click only asks. Cancelling must leave the 300 coins on disk, and the wipe has
        // to be asked for again before it can be confirmed.
        Click(ButtonLabelled(DebugOverlayComponent.WipeLabel));
        Assert.True(overlay.IsConfirmingWipe());
        Click(ButtonLabelled(DebugOverlayComponent.WipeCancelLabel));
        Assert.False(overlay.IsConfirmingWipe());
        Assert.Equal(300, KeyValueStore.Open(_folder).GetInt(SaveKeys.Currency, 0));

        Click(ButtonLabelled(DebugOverlayComponent.WipeLabel));
        Click(ButtonLabelled(DebugOverlayComponent.WipeConfirmLabel));

        // The key must be gone from the folder and the manager's own value back at zero; either
        // one alone would let the old amount return.
        Assert.False(KeyValueStore.Open(_folder).HasKey(SaveKeys.Currency));
        Assert.Equal(0, save.GetCurrency());
        Assert.Equal("Saved data wiped.", overlay.GetStatus());
    }

    [Fact]
    public void Overlay_ShowsThePickedObjectsNameAndBounds()
    {
        var (camera, crate) = PickerScene();
        var overlay = DebugOverlayComponent.Create();
        // Opened before the pick, so the text has to change while the overlay is already showing.
        overlay.SetOpen(true);
        DebugSettings.SetDebugEnabled(DebugKit.ObjectPickerDebug, true);

        ClickAt(camera, crate.Transform.Position, 0, modifiers: true);

        // Found by its opening word, because the entity's name is not part of what is tested;
        // exactly one such text may exist.
        var text = World.Entities.Select(static e => e.GetComponent<UiText>()).Single(static t => t is not null && t.Text.StartsWith("Selected:", StringComparison.Ordinal))!;
        // The same bounds as in the picker test, printed with one decimal and a point.
        Assert.Equal("Selected: Crate\nbounds (2.0, 0.0, -0.5) to (4.0, 1.0, 0.5)", text.Text);
    }
}
