// The window as the player left it: size, position, borderless fullscreen and vsync, kept in the store. The program
// reads them before it opens the window (its command-line options win for that run) and writes the size and the
// position back when it ends; the settings screen writes the mode and vsync when the player changes them.
using System.Globalization;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;

namespace Nightstep.Game.Progression;

public static class WindowPreferences
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string FullscreenKey = "window.fullscreen";
    public const string VSyncKey = "window.vsync";

    /// <summary>The smallest side the window takes, and the longest any display does.</summary>
    public const int MinSide = 320;

    public const int MaxSide = 16384;

    /// <summary>A coordinate further from the origin than this is on no screen (the largest desktops are far smaller).</summary>
    public const int MaxCoordinate = 100_000;

    /// <summary>What was saved; a value that was missing or wrong is null.</summary>
    public sealed record Saved(int? Width, int? Height, int? X, int? Y, bool? Fullscreen, bool? VSync);

    /// <summary>Reads the saved window; a value out of range is reported once, naming its key, and left out.</summary>
    public static Saved Load(KeyValueStore store)
    {
        var width = ReadInt(store, WidthKey, MinSide, MaxSide);
        var height = ReadInt(store, HeightKey, MinSide, MaxSide);
        if (width is null != height is null)
        {
            width = height = null; // a size is both sides or none
        }
        var x = ReadInt(store, XKey, -MaxCoordinate, MaxCoordinate);
        var y = ReadInt(store, YKey, -MaxCoordinate, MaxCoordinate);
        if (x is null != y is null)
        {
            x = y = null;
        }
        return new Saved(width, height, x, y, ReadFlag(store, FullscreenKey), ReadFlag(store, VSyncKey));
    }

    public static void SaveSize(KeyValueStore store, int width, int height)
    {
        store.SetInt(WidthKey, width);
        store.SetInt(HeightKey, height);
    }

    public static void SavePosition(KeyValueStore store, int x, int y)
    {
        store.SetInt(XKey, x);
        store.SetInt(YKey, y);
    }

    public static void SaveFullscreen(KeyValueStore store, bool fullscreen) => store.SetInt(FullscreenKey, fullscreen ? 1 : 0);

    public static void SaveVSync(KeyValueStore store, bool vsync) => store.SetInt(VSyncKey, vsync ? 1 : 0);

    private static int? ReadInt(KeyValueStore store, string key, int min, int max)
    {
        if (!store.HasKey(key))
        {
            return null;
        }
        var value = store.GetInt(key, int.MinValue);
        if (value >= min && value <= max)
        {
            return value;
        }
        var shown = value == int.MinValue ? "not a whole number" : value.ToString(CultureInfo.InvariantCulture);
        Log.Warning($"Saved window setting '{key}' is {shown}, outside {min} to {max}; the default is used.");
        return null;
    }

    private static bool? ReadFlag(KeyValueStore store, string key)
    {
        if (!store.HasKey(key))
        {
            return null;
        }
        var value = store.GetInt(key, -1);
        if (value is 0 or 1)
        {
            return value == 1;
        }
        Log.Warning($"Saved window setting '{key}' is not 0 or 1; the default is used.");
        return null;
    }
}
