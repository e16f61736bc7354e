// A real temporary folder for file tests, removed afterwards; it can be made truly read-only.
using System.Diagnostics;

namespace Nightstep.Engine.Tests.Fixtures;

internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Set once the immutable attribute is on; Dispose must then take it off before anything else.
    /// </summary>
    private bool _immutable;

    public TempFolder() => Path = Directory.CreateTempSubdirectory("nightstep-test-").FullName;

    public string Path { get; }

    /// <summary>
    /// This method and the Path property hide the System.IO classes of the same names, hence the
    /// full names in this class.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted by ordinal value, since the file system promises no order.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Why this machine cannot make a folder read-only, or null when it can.</summary>
    public static readonly string? ReadOnlyUnsupported = ProbeReadOnly();

    /// <summary>Makes the folder refuse new, renamed and deleted entries, also for the root user.</summary>
    public void MakeReadOnly()
    {
        if (!TryMakeReadOnly(out var why))
        {
            throw new InvalidOperationException(why);
        }
    }

    /// <summary>
    /// The order matters: an immutable folder refuses a mode change, and a folder without write
    /// permission refuses the deletion of its entries. If the clean-up fails, the folder stays
    /// behind and the test's own result stands.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (_immutable)
            {
                RunChattr("-i", Path);
            }
            if (!OperatingSystem.IsWindows())
            {
                System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Tries the mode bits first and tests them with a real write. For an ordinary user that write
    /// fails, so the method ends there; for root it succeeds, and the immutable attribute is tried
    /// next. On failure, why holds the reason.
    /// </summary>
    private bool TryMakeReadOnly(out string why)
    {
        if (OperatingSystem.IsWindows())
        {
            why = "making a folder read-only on Windows needs an access-control change these tests do not make";
            return false;
        }
        System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!CanCreateFileIn(Path))
        {
            why = "";
            return true;
        }
        // the root user ignores mode bits; the immutable attribute holds for root too
        _immutable = RunChattr("+i", Path);
        if (_immutable && !CanCreateFileIn(Path))
        {
            why = "";
            return true;
        }
        why = "running as a user who can write into a read-only folder, and 'chattr +i' is not available";
        return false;
    }

    /// <summary>
    /// Tries it on a throwaway folder, whose disposal also undoes the attribute.
    /// </summary>
    private static string? ProbeReadOnly()
    {
        using var probe = new TempFolder();
        return probe.TryMakeReadOnly(out var why) ? null : why;
    }

    /// <summary>
    /// Deletes its probe again, so the folder's listing stays as it was.
    /// </summary>
    private static bool CanCreateFileIn(string folder)
    {
        var probe = System.IO.Path.Combine(folder, "probe");
        try
        {
            System.IO.File.WriteAllText(probe, "x");
            System.IO.File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool RunChattr(string flag, string path)
    {
        try
        {
            // Passing the arguments as a list keeps a path with spaces in one piece.
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p is null)
            {
                return false;
            }
            p.WaitForExit(5000);
            // HasExited is checked first because ExitCode throws while the process is still
            // running; running past five seconds counts as failure.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
