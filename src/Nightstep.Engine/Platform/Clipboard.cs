// The system clipboard's text, for pasting into a field: the window backend supplies the reader; without one (headless)
// there is nothing to paste.
namespace Nightstep.Engine.Platform;

public static class Clipboard
{
    /// <summary>Reads the clipboard's text; set by the backend that has a clipboard.</summary>
    public static Func<string?>? Reader { get; set; }

    /// <summary>The clipboard's text, or null when there is none or no clipboard.</summary>
    public static string? GetText()
    {
        try
        {
            return Reader?.Invoke();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or System.Runtime.InteropServices.ExternalException)
        {
            return null;
        }
    }
}
