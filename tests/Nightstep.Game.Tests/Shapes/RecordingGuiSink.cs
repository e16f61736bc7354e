// A GUI sink that keeps what the GUI pass asked to draw, so headless tests can read labels and textures back.
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Tests.Shapes;

internal sealed class RecordingGuiSink : IGuiSink
{
    public readonly record struct LabelCall(Rect Rect, string Text, Color Tint);

    public readonly record struct TextureCall(Rect Rect, Texture Texture, Color Tint, Matrix3x2 Matrix);

    public List<LabelCall> Labels { get; } = new();

    public List<TextureCall> Textures { get; } = new();

    public void Label(Rect rect, string text, GuiStyle style, Color tint) => Labels.Add(new LabelCall(rect, text, tint));

    public void Box(Rect rect, Color color)
    {
    }

    public void DrawTexture(Rect rect, Texture texture, Color tint) =>
        Textures.Add(new TextureCall(rect, texture, tint, ImmediateGui.Matrix));

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
