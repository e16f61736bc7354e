using System.Runtime.InteropServices;

namespace Nightstep.Desktop.Tests;

/// <summary>Just enough of libX11 to tell whether a display takes connections, and of libc to stop a server politely.</summary>
internal static partial class X11
{
    public static bool CanConnect(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return false;
            }
            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // nothing to ask with: the socket has to do
        }
    }

    /// <summary>Sends SIGTERM to <paramref name="pid"/>; 0 when sent.</summary>
    public static int Terminate(int pid) => kill(pid, 15);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
