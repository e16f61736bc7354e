namespace Nightstep.Desktop.Tests;

/// <summary>
/// Pictures of the presentation scenes, seen straight from above by a camera 16 units up with a 60 degree field of
/// view, so a world point (x, z) lands at a pixel the tests work out. Each run keeps its data in its own folder.
/// </summary>
public sealed class PresentationWindowTests : IClassFixture<DisplayServer>, IDisposable
{
    private const float CameraHeight = 16f;
    private readonly DisplayServer _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-present-").FullName;

    public PresentationWindowTests(DisplayServer display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PngImage Screenshot(string name, params string[] args)
    {
        Assert.NotNull(_display.Display);
        var path = Path.Combine(_folder, name + ".png");
        var run = ProgramRun.Start(_display.Display, [.. args, "--data", Path.Combine(_folder, "data"), "--screenshot", path]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), run.ToString());
        return PngImage.Read(path);
    }

    /// <summary>The pixel (y down) where the floor point (x, z) shows.</summary>
    private static (int X, int Y) Pixel(PngImage image, float x, float z)
    {
        var perUnit = image.Height * 0.5f / (CameraHeight * MathF.Tan(MathF.PI / 6f));
        return ((int)MathF.Round(image.Width * 0.5f + x * perUnit), (int)MathF.Round(image.Height * 0.5f - z * perUnit));
    }

    /// <summary>Mean brightness (R + G + B) of the 5 x 5 pixels around the floor point.</summary>
    private static float Brightness(PngImage image, float x, float z)
    {
        var (px, py) = Pixel(image, x, z);
        var sum = 0;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var p = image[px + dx, py + dy];
                sum += p.R + p.G + p.B;
            }
        }
        return sum / 25f;
    }

    /// <summary>Pixels matching <paramref name="match"/> in the floor rectangle between the two corners.</summary>
    private static int Count(PngImage image, (float X, float Z) a, (float X, float Z) b, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var (x0, y0) = Pixel(image, MathF.Min(a.X, b.X), MathF.Max(a.Z, b.Z));
        var (x1, y1) = Pixel(image, MathF.Max(a.X, b.X), MathF.Min(a.Z, b.Z));
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                if (match(image[x, y]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void Cone_OnTheFloor_ShinesInFrontOfTheGuardAndBesideTheWallButNotBehindIt()
    {
        // the guard stands at the origin facing +Z; the wall's near face is 3 units ahead, 3 wide
        var image = Screenshot("cone", "--scene", "ConeShowcase", "--frames", "10", "--size", "800x600");

        var floor = Brightness(image, -6f, -4f);
        var ahead = Brightness(image, 0f, 1.5f);
        var beside = Brightness(image, 3.2f, 5.1f); // 32 degrees off the guard's facing: its sight passes the wall's end
        var behind = Brightness(image, 0f, 5.5f);
        var farBehind = Brightness(image, 0.8f, 7f);
        var outside = Brightness(image, 0f, -3f); // behind the guard
        Assert.True(ahead > floor + 40f, $"in front of the guard {ahead} against the floor's {floor}");
        Assert.True(beside > floor + 12f, $"beside the wall {beside} against the floor's {floor}");
        Assert.True(MathF.Abs(behind - floor) < 6f, $"behind the wall {behind} against the floor's {floor}");
        Assert.True(MathF.Abs(farBehind - floor) < 6f, $"far behind the wall {farBehind} against the floor's {floor}");
        Assert.True(MathF.Abs(outside - floor) < 6f, $"behind the guard {outside} against the floor's {floor}");
    }

    private static readonly float[] LaneZ = [6f, 3f, 0f, -3f, -6f];

    /// <summary>Pixels of each effect's own colour: none of them is the floor's, the player's or another effect's.</summary>
    private static Func<(byte R, byte G, byte B, byte A), bool> EffectColour(string effect) => effect switch
    {
        "smoke" => p => p.R > 110 && p.G > 110 && p.B >= p.R - 5 && p.B - p.R < 40,
        "embers" => p => p.R > 150 && p.G > 80 && p.B < 90,
        "petals" => p => p.R > 150 && p.B > 110 && p.G < p.R - 30,
        "ink" => p => p.B > 90 && p.B > p.G + 40 && p.R > p.G + 15,
        "lightning" => p => p.B > 150 && p.B > p.R + 20,
        _ => throw new ArgumentOutOfRangeException(nameof(effect)),
    };

    [WindowFact]
    public void DashTrail_MidDash_LiesBehindEveryPlayerInItsEffectsColourAndNotBeforeTheDash()
    {
        // the players start at x = -6 in five lanes and dash east once the scripted stick is let go on frame 20
        var before = Screenshot("dash-before", "--scene", "DashShowcase", "--frames", "6", "--size", "1280x720");
        var mid = Screenshot("dash-mid", "--scene", "DashShowcase", "--frames", "30", "--size", "1280x720");

        foreach (var (lane, effect) in new[] { (0, "smoke"), (1, "embers"), (2, "petals"), (3, "ink"), (4, "lightning") })
        {
            var z = LaneZ[lane];
            // from just behind the start to a unit short of where the player can be by then
            var near = (-7f, z + 1f);
            var far = (-5f, z - 1f);
            var idle = Count(before, near, far, EffectColour(effect));
            var trail = Count(mid, near, far, EffectColour(effect));
            Assert.True(idle < 5, $"{effect}: {idle} pixels of its colour before the dash");
            Assert.True(trail > 40, $"{effect}: only {trail} pixels of its colour behind the player mid-dash");
        }
    }
}
