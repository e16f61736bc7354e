/*
 * Lays out the real HUD and menus in a small arena and checks their rectangles in pixels. The
 * constructor builds the scene, and the test then sets window size and scale, opens each screen by
 * key press and hands its root to AssertLaidOut. Order matters: frames must run after a change of
 * size or scale before a rectangle is read, and the controls and settings screens are opened from
 * the pause menu. The test framework makes a new instance for each data row, so no row inherits
 * another's scale or open menu.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Content;

/// <summary>
/// The pause menu, the controls and settings screens and the HUD's pause button laid out on the smallest window and a
/// 4K screen at the smallest and largest UI scale: every button on the screen (a list that scrolls keeps its own place
/// on the screen), no two buttons over each other.
/// </summary>
public sealed class UiScaleLayoutTests : IDisposable
{
    private const string Arena = "Layout arena";

    /// <summary>
    /// Field initializers run before the constructor body, so the world and its platform exist when
    /// the scripted input is attached to them.
    /// </summary>
    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;

    public UiScaleLayoutTests()
    {
        _input = new ScriptedInput(_world.Platform);
        GameScenes.RegisterAll();
        SceneManager.Register(Arena, static () =>
        {
            ArenaBuilder.Floor(Vector3.Zero, new Vector2(20f, 20f));
            var camera = MissionSceneSetup.CreateMissionCamera(Color.Black);
            var player = World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
            // a guard far off, so the mission is under way
            World.Instantiate(EnemyTemplates.Guard(), new Vector3(8f, 0f, 8f), Quaternion.Identity);
            MissionHud.Build(isTutorialLevel: false);
            MissionSceneSetup.FollowPlayer(camera, player);
        });
        // The bootstrap scene is loaded before the arena, and two frames pass so that the HUD
        // stands before a test reads it.
        SceneManager.LoadScene(GameScenes.Bootstrap);
        SceneManager.LoadScene(Arena);
        _world.RunFrames(2);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Single makes a missing or doubled name fail right here; destroyed entities are left out of
    /// the count.
    /// </summary>
    private static Entity Named(string name) => World.Entities.Single(e => Entity.IsAlive(e) && e.Name == name);

    private void Press(Key key)
    {
        // Lets earlier changes settle first. The key is then down for exactly one frame, and two
        // more frames pass before the caller looks at the result.
        _world.RunFrames(20);
        _input.Hold(key);
        _world.RunFrame();
        _input.Release(key);
        _world.RunFrames(2);
    }

    [Theory]
    [InlineData(320, 320, 0.75f)]
    [InlineData(320, 320, 1f)]
    [InlineData(320, 320, 2f)]
    [InlineData(3840, 2160, 0.75f)]
    [InlineData(3840, 2160, 1f)]
    [InlineData(3840, 2160, 2f)]
    public void Screens_AtTheSmallestAndLargestWindowAndScale_KeepEveryButtonOnScreenAndApart(int width, int height, float scale)
    {
        // The HUD is already built at this point, so this also tests that an existing layout
        // follows a new size and scale, given two frames.
        Screen.SetSize(width, height);
        PlayerPreferences.GetInstance().OverrideUiScale(scale);
        _world.RunFrames(2);

        var pauseButton = Named("Pause button").GetComponent<RectTransform>()!.ScreenRect;
        AssertOnScreen(pauseButton, "the pause button");
        var status = Named("Status");
        var statusRect = status.GetComponent<RectTransform>()!.ScreenRect;
        // Both rectangles are axis-aligned, so holding two opposite corners means holding the
        // whole button.
        Assert.True(statusRect.Contains(pauseButton.Min) && statusRect.Contains(pauseButton.Min + pauseButton.Size), $"the pause button {pauseButton} is not in the status panel {statusRect}");
        // Looks at direct children only. The pause button must not be one of them, or it would be
        // compared with itself and reported as covered.
        foreach (var text in status.Transform.Children.Select(static c => c.Entity.GetComponent<RectTransform>()!.ScreenRect))
        {
            Assert.False(Overlaps(pauseButton, text), $"the pause button {pauseButton} covers the mission status {text}");
        }

        Press(Key.Escape);
        Assert.True(World.Paused);
        AssertLaidOut(Named("Pause menu").GetComponent<Nightstep.Game.Missions.PauseMenuLogic>()!.p_window!, "the pause menu");

        Press(Key.C);
        AssertLaidOut(Named("Controls screen"), "the controls screen");
        // Leaves the controls screen, so that the next key goes to the pause menu.
        Press(Key.Escape);

        Press(Key.O);
        AssertLaidOut(Named("Settings screen"), "the settings screen");
    }

    private static void AssertLaidOut(Entity root, string what)
    {
        Assert.True(root.ActiveInHierarchy, $"{what} is not open");
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons);
        // Without this, a screen that had lost its buttons would pass each check below.
        Assert.NotEmpty(buttons);
        var screenRects = new List<(string Name, Rect Rect)>();
        foreach (var b in buttons)
        {
            var rect = b.RectTransform!.ScreenRect;
            Assert.True(rect.Width >= 8f && rect.Height >= 8f, $"{what}: '{b.Entity.Name}' is {rect.Width}x{rect.Height} pixels");
            // A row in a scrolling list may run out of view vertically, but not sideways, and the
            // list itself must be on screen and at least one row high.
            if (b.Entity.GetComponentInParent<UiScrollView>() is { } scroll)
            {
                var view = scroll.RectTransform!.ScreenRect;
                AssertOnScreen(view, $"{what}: the list holding '{b.Entity.Name}'");
                Assert.True(rect.X >= view.X - 1f && rect.X + rect.Width <= view.X + view.Width + 1f, $"{what}: '{b.Entity.Name}' {rect} sticks out of its list {view}");
                Assert.True(view.Height >= rect.Height, $"{what}: the list {view} is lower than one row {rect}");
                // what shows of a row is what the list's window lets through
                var top = MathF.Max(rect.Y, view.Y);
                // Cuts the row to its visible part. In a list from 100 to 300, a row from 90 to
                // 130 becomes top 100, height 130 - 100 = 30.
                rect = new Rect(rect.X, top, rect.Width, MathF.Min(rect.Y + rect.Height, view.Y + view.Height) - top);
                // A row wholly scrolled away gets a height of zero or less: one from 50 to 90 in
                // that list gives 90 - 100 = -10. It cannot cover anything, so it stays out of the
                // overlap check.
                if (rect.Height <= 0f)
                {
                    continue;
                }
            }
            else
            {
                AssertOnScreen(rect, $"{what}: '{b.Entity.Name}'");
            }
            screenRects.Add((b.Entity.Transform.Parent!.Entity.Name + "/" + b.Entity.Name, rect));
        }
        for (var i = 0; i < screenRects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no button with itself.
            for (var j = i + 1; j < screenRects.Count; j++)
            {
                Assert.False(Overlaps(screenRects[i].Rect, screenRects[j].Rect), $"{what}: '{screenRects[i].Name}' {screenRects[i].Rect} overlaps '{screenRects[j].Name}' {screenRects[j].Rect}");
            }
        }
    }

    /// <summary>
    /// Allows one pixel of rounding on each side: in a 320 pixel window a right edge at 321 still
    /// passes.
    /// </summary>
    private static void AssertOnScreen(Rect rect, string what) =>
        Assert.True(rect.X >= -1f && rect.Y >= -1f && rect.X + rect.Width <= Screen.Width + 1f && rect.Y + rect.Height <= Screen.Height + 1f,
            $"{what} at {rect} is off the {Screen.Width}x{Screen.Height} screen");

    private static bool Overlaps(Rect a, Rect b)
    {
        // The shared width and height; negative when the rectangles lie apart. Both must exceed
        // half a pixel, so neighbours that touch, or share 0.3 of a pixel through rounding, do not
        // count as overlapping.
        var w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w > 0.5f && h > 0.5f;
    }
}
