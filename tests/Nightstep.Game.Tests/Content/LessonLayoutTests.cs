/*
 * Checks where the training room's lesson panel lands on screens of different sizes and UI scales.
 * The constructor registers the scenes, loads the bootstrap scene before the takedown training
 * scene and runs three frames, so a case starts with the panel already in the world. The test then
 * changes the screen size and scale in that live scene and measures the panel after a few more
 * frames.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Content;

/// <summary>The training room's lesson panel on wide, tall and very narrow screens, at the smallest and largest UI scale.</summary>
public sealed class LessonLayoutTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public LessonLayoutTests()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        SceneManager.LoadScene(TrainingScenes.Takedown);
        _world.RunFrames(3);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1280, 720, 1f, true)] // wide: the panel at its own width, centred
    [InlineData(720, 1280, 1f, true)]
    [InlineData(3840, 2160, 1f, true)]
    [InlineData(3840, 2160, 2f, false)] // 640 units across at 200 %
    [InlineData(320, 1080, 1f, false)] // narrow: the whole width but for the margins
    [InlineData(360, 1280, 2f, false)]
    [InlineData(320, 320, 0.75f, true)]
    public void LessonPanel_StaysOnTheScreen_AndCentred(int width, int height, float uiScale, bool atItsOwnWidth)
    {
        Screen.SetSize(width, height);
        PlayerPreferences.GetInstance().OverrideUiScale(uiScale);
        _world.RunFrames(3);

        var panel = World.Entities.Single(static e => Entity.IsAlive(e) && e.Name == "Lesson").GetComponent<RectTransform>()!;
        var r = panel.ScreenRect;
        Assert.InRange(r.X, 0f, width);
        Assert.InRange(r.XMax, 0f, width + 0.5f);
        Assert.InRange(r.YMax, 0f, height + 0.5f);
        Assert.Equal(width / 2f, r.X + r.Width / 2f, 1f);
        // ScreenRect is in pixels, so dividing by PixelScale gives UI units: 3840 pixels at 200 %
        // are 640 units, or 6 pixels to a unit, and the margins leave less than 620 of them for
        // the panel.
        var units = r.Width / panel.PixelScale.X;
        if (atItsOwnWidth)
        {
            Assert.Equal(620f, units, 0.5f);
        }
        else
        {
            Assert.True(units < 620f, $"{units} units wide");
            Assert.Equal(TrainingScenes.LessonMargin * panel.PixelScale.X, r.X, 1f);
        }
    }
}
