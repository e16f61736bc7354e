namespace Nightstep.Engine.Services;

/// <summary>A language there is a string table for: its code and its name in itself ("Deutsch").</summary>
public sealed record LanguageInfo(string Code, string Name);
