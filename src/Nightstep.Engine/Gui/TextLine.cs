namespace Nightstep.Engine.Gui;

/// <summary>One line of a broken text: a range of the string and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
