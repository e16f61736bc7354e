namespace Nightstep.Engine.Raylib;

/// <summary>The window size asked for is larger than the display can take; nothing was opened.</summary>
public sealed class WindowSizeException(string message) : Exception(message);
