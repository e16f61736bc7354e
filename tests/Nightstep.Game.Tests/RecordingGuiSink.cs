// A GUI sink that keeps what the GUI pass drew, so tests can read the rectangles and colours.
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Tests;

public sealed class RecordingGuiSink : IGuiSink
{
    public readonly record struct Draw(Rect Rect, Color Color, Texture? Texture);

    public List<Draw> Draws { get; } = [];

    public void Label(Rect rect, string text, GuiStyle style, Color tint)
    {
    }

    public void Box(Rect rect, Color color) => Draws.Add(new Draw(rect, color, null));

    public void DrawTexture(Rect rect, Texture texture, Color tint) => Draws.Add(new Draw(rect, tint, texture));

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
