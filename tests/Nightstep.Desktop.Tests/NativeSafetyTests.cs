/*
 * Runs the built program as a child process in unfavourable surroundings and judges it by exit
 * code, printed text and, for fonts, a screenshot file. The GLX test starts an X server of its
 * own, while the others draw on the display shared through the DisplayServer fixture. The font
 * test works on a ProgramCopy, so the damage stays out of the build that the other tests run.
 */
namespace Nightstep.Desktop.Tests;

/// <summary>
/// What reaches the native window and font libraries is checked first: a display without OpenGL, a window larger
/// than the display, a damaged font each give a clear line instead of a crash.
/// </summary>
public sealed class NativeSafetyTests : IClassFixture<DisplayServer>
{
    private readonly DisplayServer _display;

    public NativeSafetyTests(DisplayServer display) => _display = display;

    [XvfbFact]
    public void Window_OnAnXServerWithoutOpenGl_ExitsWithNoWindowAndSaysWhy()
    {
        // The shared display won't do here, because the extension has to be switched off when the
        // server starts. The finally block stops this server even when an assertion fails.
        var display = DisplayServer.StartXvfb(DisplayServer.XvfbPath!, out var server, "-extension", "GLX");
        Assert.NotNull(display);
        try
        {
            var run = ProgramRun.Start(display, "--frames", "2");

            Assert.True(run.ExitCode == Program.ExitNoWindow, run.ToString());
            Assert.Contains("GLX", run.Errors, StringComparison.Ordinal);
        }
        finally
        {
            DisplayServer.Stop(server);
        }
    }

    [WindowFact]
    public void Window_LargerThanTheDisplay_IsRefusedWithTheUsageCode()
    {
        var run = ProgramRun.Start(_display.Display, "--frames", "2", "--size", "16000x16000");

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.Contains("larger than this display takes", run.Errors, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Window_OnAMachineWithoutASoundCard_SaysSoOnceAndPrintsNoSoundLibraryNoise()
    {
        var run = ProgramRun.Start(_display.Display, "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        var all = run.Output + run.Errors;
        Assert.DoesNotContain("ALSA lib", all, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", all, StringComparison.Ordinal);
        // Counts lines over both streams, so the notice may go to either one.
        var said = all.Split('\n').Count(static l => l.Contains("Audio device not available; running silently.", StringComparison.Ordinal));
        // Without this file there is no ALSA card list, so the notice must appear exactly once.
        // Where it exists a device may or may not open, so zero or one passes, but a repeat still
        // fails.
        if (!File.Exists("/proc/asound/cards"))
        {
            Assert.Equal(1, said);
        }
        else
        {
            Assert.InRange(said, 0, 1);
        }
    }

    [WindowTheory]
    [InlineData("random bytes")]
    [InlineData("truncated")]
    [InlineData("one byte changed")]
    [InlineData("empty")]
    public void Window_WithADamagedFont_DrawsWithTheBuiltInFontAndWarns(string damage)
    {
        using var copy = new ProgramCopy();
        var font = copy.PathOf(Path.Combine("Fonts", "DejaVuSans.ttf"));
        var bytes = File.ReadAllBytes(font);
        switch (damage)
        {
            case "random bytes":
                // The fixed seed gives the same 60,000 bytes on each run, so a failure can be
                // repeated.
                bytes = new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(static i => (byte)i).ToArray(), 60_000);
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "one byte changed":
                // XOR with 0xFF flips all eight bits, so the byte is sure to change (0x00 becomes
                // 0xFF) while the file's length stays the same.
                bytes[bytes.Length / 3] ^= 0xFF;
                break;
            default:
                bytes = [];
                break;
        }
        File.WriteAllBytes(font, bytes);
        var shot = Path.Combine(copy.Folder, "shot.png");

        var run = copy.Start(_display.Display, "--frames", "3", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("built-in font", run.Output + run.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
    }
}
