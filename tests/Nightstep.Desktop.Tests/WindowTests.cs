/*
 * Runs the desktop program in a process of its own on a test display, has it save a screenshot
 * after a few frames, and judges the picture by its pixels. Each test names a scene, frame count
 * and size, passes them through Screenshot, then uses Find to count the pixels of a colour in a
 * region and average their positions. Thresholds are loose and mostly scale with the image, so
 * they check layout and presence rather than exact rendering. The display is shared through the
 * class fixture, while each test has its own temporary folder.
 */
using System.Numerics;

namespace Nightstep.Desktop.Tests;

public sealed class WindowTests : IClassFixture<DisplayServer>, IDisposable
{
    private readonly DisplayServer _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-window-").FullName;

    public WindowTests(DisplayServer display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Appends the screenshot option to the caller's arguments and requires exit code 0 and an
    /// existing file before decoding it. The run's text goes into the failure message, as the
    /// program runs in another process.
    /// </summary>
    private PngImage Screenshot(string name, params string[] args)
    {
        // The window attributes set Skip where no display can be had, so a null here fails the
        // test.
        Assert.NotNull(_display.Display);
        var path = Path.Combine(_folder, name + ".png");
        var run = ProgramRun.Start(_display.Display, [.. args, "--screenshot", path]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), run.ToString());
        return PngImage.Read(path);
    }

    /// <summary>Centre and count of the pixels that match, in image coordinates (y down).</summary>
    private static (Vector2 Centre, int Count) Find(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> match, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        // A negative end means the image's edge. Ends are exclusive, so 0 to 360 covers columns 0
        // to 359.
        x1 = x1 < 0 ? image.Width : x1;
        y1 = y1 < 0 ? image.Height : y1;
        var sum = Vector2.Zero;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(image[x, y]))
                {
                    sum += new Vector2(x, y);
                    n++;
                }
            }
        }
        // With no match the centre is NaN, and comparisons with NaN are false, so a position check
        // cannot pass on an empty result.
        return (n > 0 ? sum / n : new Vector2(float.NaN), n);
    }

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G < 80 && p.B < 80;

    private static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.R < 80 && p.G < 80;

    private static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    /// <summary>
    /// Adds the channels, so a faint tint counts as lit while a near-black background does not.
    /// </summary>
    private static bool Lit((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B > 60;

    [WindowTheory]
    [InlineData("--debug-open", true)]
    [InlineData("--debug", false)]
    public void Sandbox_WithTheDebugOverlayOpen_ShowsItsPanelAndItsWipeButtonOnTheRight(string option, bool open)
    {
        var image = Screenshot($"debug{option}", "--scene", "Sandbox", "--frames", "10", "--size", "1280x720", option);

        // the wipe button's dark red, in the lower right where the panel's last button sits
        var wipe = Find(image, static p => p.R is > 100 and < 160 && p.G < 60 && p.B < 60, 830, 560, 1260, 700);
        // the panel's near-black backing over the floor
        var panel = Find(image, static p => p.R < 25 && p.G < 25 && p.B < 35, 830, 80, 1260, 500);
        // The closed overlay must leave no wipe-button pixels at all, but the panel check
        // tolerates up to 1499 near-black ones because the scene may have dark pixels of its own.
        Assert.True(open ? wipe.Count > 2000 : wipe.Count == 0, $"wipe button pixels: {wipe}");
        Assert.True(open ? panel.Count > 5000 : panel.Count < 1500, $"panel pixels: {panel}");
    }

    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(480, 800)]
    public void OrientationTest_SeenFromAbove_ShowsPlusXRightPlusZUpAndCullsBackFaces(int width, int height)
    {
        var image = Screenshot($"orientation-{width}x{height}", "--scene", "OrientationTest", "--frames", "5", "--size", $"{width}x{height}");

        Assert.Equal((width, height), (image.Width, image.Height));
        // Image y grows downwards, so +Z pointing up the screen means a centre y smaller than the
        // middle's.
        var centre = new Vector2(width, height) * 0.5f;
        var red = Find(image, Red);
        var blue = Find(image, Blue);
        var white = Find(image, White);
        Assert.True(red.Count > 100 && red.Centre.X > centre.X + 40f && MathF.Abs(red.Centre.Y - centre.Y) < 20f, $"red box (+X) at {red}");
        Assert.True(blue.Count > 100 && blue.Centre.Y < centre.Y - 40f && MathF.Abs(blue.Centre.X - centre.X) < 20f, $"blue box (+Z) at {blue}");
        // the quad at -X faces the camera; the one at -Z faces away and is culled
        Assert.True(white.Count > 100 && white.Centre.X < centre.X - 40f && MathF.Abs(white.Centre.Y - centre.Y) < 20f, $"facing quad at {white}");
        // the camera is 10 units up with a 60 degree field of view: pixels per unit on the floor
        var perUnit = height * 0.5f / (10f * MathF.Tan(MathF.PI / 6f));
        // Three units towards -Z is down the image: at 800 by 600 a unit is about 52 pixels, which
        // puts the point near (400, 456).
        var q = new Vector2(centre.X, centre.Y + 3f * perUnit);
        // Reaches 0.8 units each way, 41 pixels at 800 by 600, so the searched square is x 359 to
        // 440 and y 414 to 495.
        var r = (int)(0.8f * perUnit);
        var culled = Find(image, Lit, (int)q.X - r, (int)q.Y - r, (int)q.X + r, (int)q.Y + r);
        Assert.True(culled.Count == 0, $"the quad facing away shows: {culled}");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(320, 320)]
    public void Showcase_LandscapeOrPortrait_DrawsTheSceneAndTheHud(int width, int height)
    {
        var image = Screenshot($"showcase-{width}x{height}", "--scene", "Showcase", "--frames", "10", "--size", $"{width}x{height}");

        Assert.Equal((width, height), (image.Width, image.Height));
        // the button (0.28, 0.5, 0.86) sits in the panel at the bottom centre
        var button = Find(image, p => Math.Abs(p.R - 71) < 6 && Math.Abs(p.G - 128) < 6 && Math.Abs(p.B - 219) < 6);
        // The colour above is the button's fractions times 255, about 71, 128 and 219, give or
        // take 5. The area needed grows with the window: 2304 pixels at 1280 by 720, 256 at 320 by
        // 320.
        Assert.True(button.Count > width * height / 400, $"button pixels {button}");
        Assert.True(button.Centre.Y > height * 0.6f && MathF.Abs(button.Centre.X - width * 0.5f) < width * 0.05f, $"button at {button.Centre}");
        // the title's white letters at the top-left
        var title = Find(image, White, 0, 0, width / 2, height / 6);
        Assert.True(title.Count > 20, $"title pixels {title}");
        // the lit floor and solids fill the middle of the view
        var scene = Find(image, p => p.R + p.G + p.B > 150, width / 4, height / 3, width * 3 / 4, height / 2);
        // The band is half the width by a sixth of the height, a twelfth of the image, so a
        // fiftieth of the image means about 24% of the band must be lit.
        Assert.True(scene.Count > width * height / 50, $"lit scene pixels {scene}");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Sandbox_LandscapeOrPortrait_ShowsThePlayerInTheMiddleAndBothJoysticksAtTheBottomCorners(int width, int height)
    {
        var image = Screenshot($"sandbox-{width}x{height}", "--scene", "Sandbox", "--frames", "20", "--size", $"{width}x{height}");

        // the joysticks' pale rings and knobs: movement lower-left, dash lower-right
        static bool Pale((byte R, byte G, byte B, byte A) p) => p.R > 185 && p.G > 185 && p.B > 185;
        var move = Find(image, Pale, 0, height / 2, width / 2, height);
        var dash = Find(image, Pale, width / 2, height / 2, width, height);
        var shorter = Math.Min(width, height);
        // Scaled by the shorter side so one rule serves both orientations: more than 2880 pixels
        // for each stick when that side is 720.
        Assert.True(move.Count > shorter * 4 && dash.Count > shorter * 4, $"joystick pixels: move {move}, dash {dash}");
        Assert.True(move.Centre.X < width * 0.35f && dash.Centre.X > width * 0.65f, $"joysticks at {move.Centre} and {dash.Centre}");
        Assert.True(move.Centre.Y > height * 0.6f && dash.Centre.Y > height * 0.6f, $"joysticks at {move.Centre} and {dash.Centre}");
        // the dark figure the camera follows, in the middle of the view
        var player = Find(image, static p => p.R + p.G + p.B < 100, width * 2 / 5, height * 2 / 5, width * 3 / 5, height * 3 / 5);
        Assert.True(player.Count > 150, $"player pixels {player}");
        // Allows 6% of the shorter side, about 43 pixels at 720, between the figure's centre and
        // the middle of the view.
        Assert.True(Vector2.Distance(player.Centre, new Vector2(width, height) * 0.5f) < shorter * 0.06f, $"player at {player.Centre}");
    }

    [WindowFact]
    public void Size_BelowTheMinimum_IsRaisedTo320By320()
    {
        var image = Screenshot("tiny", "--scene", "OrientationTest", "--frames", "2", "--size", "200x100");

        Assert.Equal((320, 320), (image.Width, image.Height));
    }

    [WindowFact]
    public void LargeMesh_PastSixteenBitIndices_IsDrawnWhole()
    {
        var image = Screenshot("large-mesh", "--scene", "LargeMesh", "--frames", "3", "--size", "800x600");

        // Counts what is not red, so a hole showing the background fails as surely as a wrong
        // colour. The 40 columns on either side of the centre at x 400 are left out, which keeps
        // the seam between the halves from mattering.
        var west = Find(image, p => !Red(p), 0, 0, 360, 600);
        var east = Find(image, p => !Blue(p), 440, 0, 800, 600);
        Assert.True(west.Count == 0, $"pixels west of x = 0 that are not the red half: {west}");
        Assert.True(east.Count == 0, $"pixels east of x = 0 that are not the blue half: {east}");
    }

    [WindowFact]
    public void ShapeBatch_AfterGrowingAndShrinking_ShowsOnlyTheLastFramesQuad()
    {
        // The program's data folder lies inside the test's own, so Dispose removes it too.
        var image = Screenshot("shape-batch", "--scene", "ShapeBatch", "--frames", "10", "--size", "800x600", "--data", Path.Combine(_folder, "data"));

        // earlier frames drew up to 1024 quads west of the centre into the same buffers; none of them may be left
        static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 200 && p.R < 60 && p.B < 60;
        var west = Find(image, Green, 0, 0, 390, 600);
        Assert.True(west.Count == 0, $"green west of the centre: {west}");
        // the last frames' one quad, x 2 to 4 and z -1 to 1, about 52 pixels a unit
        var east = Find(image, Green, 410, 0, 800, 600);
        // Two units a side at 52 pixels is about 104 by 104, or 10816 pixels, so 8000 leaves room
        // for soft edges.
        Assert.True(east.Count > 8000, $"green quad pixels {east}");
        // The quad's middle is at x 3, and 400 + 3 * 52 = 556.
        Assert.True(Vector2.Distance(east.Centre, new Vector2(556f, 300f)) < 10f, $"green quad at {east.Centre}");
    }
}
