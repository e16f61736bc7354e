/*
 * Checks that a UI element turned about Z is drawn turned about its pivot, with its child turning
 * along and its sibling unaffected. UiRig runs one headless frame, and MatrixSink records for each
 * box where the GUI matrix in force at that call sends a fixed probe point; the box colours tell
 * the three panels apart.
 */
using System.Numerics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Tests;

public class UiTurnTests
{
    /// <summary>Records, for each box drawn, where the GUI matrix in force sends a probe point.</summary>
    private sealed class MatrixSink(Vector2 probe) : IGuiSink
    {
        public readonly List<(Color Color, Vector2 Probe)> Boxes = new();

        public void Label(Rect rect, string text, GuiStyle style, Color tint) { }

        public void Box(Rect rect, Color color) => Boxes.Add((color, Vector2.Transform(probe, ImmediateGui.Matrix)));

        public void DrawTexture(Rect rect, Texture texture, Color tint) { }

        public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
    }

    [Theory]
    [InlineData(0f, 450f, 300f)]
    [InlineData(90f, 400f, 250f)] // counter-clockwise as seen: the point right of the pivot goes up
    [InlineData(-90f, 400f, 350f)]
    [InlineData(180f, 350f, 300f)]
    public void Element_TurnedAboutZ_IsDrawnTurnedAboutItsPivotAndItsSiblingIsNot(float degrees, float x, float y)
    {
        var rig = new UiRig(800, 600);
        // The turned panel has its pivot at the canvas centre, (400, 300), so the probe lies 50
        // pixels to its right. As Y grows downwards, 90 degrees takes the probe up to (400, 250).
        var sink = new MatrixSink(new Vector2(450f, 300f));
        // The sink is static, so the finally block puts it back even when an assert throws.
        var previous = ImmediateGui.Sink;
        ImmediateGui.Sink = sink;
        try
        {
            var turned = UiRig.Add(rig.CanvasEntity.Transform, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 40f));
            turned.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            turned.AddComponent<UiPanel>().Color = Color.Red;
            turned.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
            // The child has no turn of its own. Landing on the same point as its parent shows that
            // it is turned about the parent's pivot, not its own.
            var child = UiRig.Add(turned.Transform, "Tip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(10f, 10f));
            child.AddComponent<UiPanel>().Color = Color.Green;
            var sibling = UiRig.Add(rig.CanvasEntity.Transform, "Label", new Vector2(0f, 0f), Vector2.Zero, new Vector2(50f, 20f));
            sibling.AddComponent<UiPanel>().Color = Color.Blue;

            rig.Step();

            var expected = new Vector2(x, y);
            Assert.True(Vector2.Distance(expected, sink.Boxes.Single(b => b.Color == Color.Red).Probe) < 0.01f);
            Assert.True(Vector2.Distance(expected, sink.Boxes.Single(b => b.Color == Color.Green).Probe) < 0.01f);
            Assert.Equal(new Vector2(450f, 300f), sink.Boxes.Single(b => b.Color == Color.Blue).Probe);
            Assert.Equal(Matrix3x2.Identity, ImmediateGui.Matrix);
        }
        finally
        {
            ImmediateGui.Sink = previous;
        }
    }
}
