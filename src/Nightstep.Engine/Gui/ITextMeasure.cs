namespace Nightstep.Engine.Gui;

/// <summary>Horizontal advance of one character in pixels, for line breaking.</summary>
public interface ITextMeasure
{
    float Advance(int codepoint);
}
