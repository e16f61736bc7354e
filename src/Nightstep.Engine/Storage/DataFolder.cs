// Where the game keeps its files for this user: the platform's per-user data folder, or a folder given on the command line.
namespace Nightstep.Engine.Storage;

public static class DataFolder
{
    public const string AppFolderName = "Nightstep";

    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// The data folder: <paramref name="overridePath"/> when given; otherwise $XDG_DATA_HOME/Nightstep (else
    /// ~/.local/share/Nightstep) on Linux, %AppData%\Nightstep on Windows, ~/Library/Application Support/Nightstep on macOS.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }
        var platform = OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return ForPlatform(platform, Environment.GetEnvironmentVariable, home.Length > 0 ? home : Environment.CurrentDirectory,
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    internal static string ForPlatform(Platform platform, Func<string, string?> environment, string home, string appData)
    {
        switch (platform)
        {
            case Platform.Windows:
                return Path.Combine(appData.Length > 0 ? appData : Path.Combine(home, "AppData", "Roaming"), AppFolderName);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolderName);
            default:
                // a relative XDG_DATA_HOME is invalid and ignored
                var xdg = environment("XDG_DATA_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, AppFolderName);
        }
    }
}
