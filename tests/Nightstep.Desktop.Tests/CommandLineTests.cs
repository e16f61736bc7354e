namespace Nightstep.Desktop.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("720X1280", 720, 1280)]
    [InlineData(" 320x320 ", 320, 320)]
    public void TryParseSize_ReadsWidthByHeight(string text, int width, int height)
    {
        Assert.True(LaunchOptions.TryParseSize(text, out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }

    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("0x720")]
    [InlineData("-5x720")]
    [InlineData("1280x720x3")]
    [InlineData("wide")]
    public void TryParseSize_RefusesAnythingElse(string text) => Assert.False(LaunchOptions.TryParseSize(text, out _, out _));

    [Fact]
    public void Headless_WithFrames_StartsTheGameInTheMainMenuAndExitsCleanly()
    {
        var run = ProgramRun.Start(null, "--headless", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Main menu: 0 coins, next mission 1.", run.Output, StringComparison.Ordinal);
        Assert.Contains("Ran 3 frames headless in scene 'MainMenu'.", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_WithADataFolder_KeepsItsStoreThereAndNeverOpensTheUsersDataFolder()
    {
        string[] dataFolder = [], homeData = [];

        var run = ProgramRun.Start(null, root =>
        {
            var data = Path.Combine(root, ProgramRun.DataFolderName);
            var home = Path.Combine(root, ProgramRun.HomeFolderName);
            dataFolder = Directory.Exists(data) ? ["created"] : [];
            homeData = Directory.Exists(home) ? Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories) : [];
        }, "--headless", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["created"], dataFolder);
        Assert.Empty(homeData);
    }

    [Fact]
    public void Headless_WithTheGeneratedLevelAndAMission_BuildsItFromTheTilesBesideTheProgram()
    {
        var run = ProgramRun.Start(null, "--headless", "--scene", "GeneratedLevel", "--mission", "12", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Ran 3 frames headless in scene 'GeneratedLevel'.", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[warning]", run.Output + run.Errors, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Headless_WithAScreenshot_WarnsThatNoImageIsSaved()
    {
        var path = Path.Combine(Path.GetTempPath(), $"nightstep-headless-{Guid.NewGuid():N}.png");

        var run = ProgramRun.Start(null, "--headless", "--frames", "2", "--screenshot", path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("--screenshot has no effect with --headless", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--frames", "0")]
    [InlineData("--mission", "-1")]
    [InlineData("--mission", "two")]
    [InlineData("--no-such-option", "1")]
    public void BadOptions_ExitWithAUsageError(string option, string value)
    {
        var run = ProgramRun.Start(null, "--headless", option, value);

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.NotEqual("", run.Errors.Trim());
    }

    [Fact]
    public void Window_WithoutAnyDisplay_SaysSoAndFails()
    {
        var run = ProgramRun.Start(null, "--frames", "1");

        Assert.True(run.ExitCode == Program.ExitNoWindow, run.ToString());
        Assert.Contains("--headless", run.Errors, StringComparison.Ordinal);
    }
}
