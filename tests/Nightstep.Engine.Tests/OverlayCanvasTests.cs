/*
 * Checks that canvases are drawn in ascending sorting order and offered clicks in the opposite
 * order, using three full-screen buttons stacked on the same point. Each button writes its name to
 * a shared click list and a recording GUI sink collects the colours drawn, so both orders can be
 * read back from plain lists. The sink is static state: the constructor installs it and Dispose
 * removes it, so it does not outlast the test.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Tests;

/// <summary>Canvases with a sorting order above 0: drawn after every other canvas and hit first, whatever was created first.</summary>
public sealed class OverlayCanvasTests : IDisposable
{
    private readonly UiRig _rig = new(800, 600);
    private readonly BoxLog _drawn = new();

    public OverlayCanvasTests() => ImmediateGui.Sink = _drawn;

    public void Dispose()
    {
        ImmediateGui.Sink = null;
        World.Reset();
    }

    /// <summary>
    /// The button is stretched over its whole canvas, so a click at the centre of the 800 by 600
    /// screen lies on all three buttons and order alone decides who gets it.
    /// </summary>
    private static (Entity Root, UiButton Button) FullScreenButton(string name, int sortingOrder, Color color, List<string> clicks)
    {
        var root = new Entity(name);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var e = UiRig.Add(root.Transform, name + " button", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        e.GetComponent<RectTransform>()!.Stretch();
        e.AddComponent<UiImage>().Color = color;
        var button = e.AddComponent<UiButton>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return (root, button);
    }

    [Fact]
    public void Overlays_DrawOverAndTakeClicksBeforeLaterCanvases_HigherOrdersOnTop()
    {
        var clicks = new List<string>();
        var loading = FullScreenButton("loading", 500, Color.Red, clicks);
        var card = FullScreenButton("card", 1000, Color.Green, clicks);
        // Created last, so the scene would win if creation order decided.
        FullScreenButton("scene", 0, Color.Blue, clicks);

        _rig.Step();
        _rig.Click(new Vector2(400f, 300f));
        Assert.Equal(["card"], clicks);

        _rig.MoveTo(new Vector2(-10f, -10f)); // no hover tint
        _drawn.Colors.Clear();
        // One frame is logged. The check below skips invisible boxes, ignores alpha and keeps the
        // first appearance of each colour.
        _rig.Step();
        // the scene's own canvas (and the rig's) first, then the overlays in ascending order
        Assert.Equal([Color.Blue, Color.Red, Color.Green], _drawn.Colors.Where(static c => c.A > 0f).Select(static c => c with { A = 1f }).Distinct().ToList());

        // Clicks add up in one list: hiding order 1000 lets 500 take the next, and hiding 500
        // leaves the scene.
        card.Root.SetActive(false);
        _rig.Click(new Vector2(400f, 300f));
        Assert.Equal(["card", "loading"], clicks);
        loading.Root.SetActive(false);
        _rig.Click(new Vector2(400f, 300f));
        Assert.Equal(["card", "loading", "scene"], clicks);
    }

    /// <summary>Keeps the colour of every box and texture drawn, in order.</summary>
    private sealed class BoxLog : IGuiSink
    {
        public List<Color> Colors { get; } = [];

        public void Label(Rect rect, string text, GuiStyle style, Color tint)
        {
        }

        public void Box(Rect rect, Color color) => Colors.Add(color);

        public void DrawTexture(Rect rect, Texture texture, Color tint) => Colors.Add(tint);

        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    }
}
