/*
 * Tests where and how texts requested through GDK reach the GUI: pixel, screen-fraction and world
 * positions, shadows, drawing order and how long they live. Most tests pass a callback to
 * ShapeKitFrame.RunFrame, which calls it from a component's update, and then read the labels its
 * recording sink collected. The line test calls GDK directly, with no frame. ImmediateGui's tint
 * and matrix are static, so the frame helper sets them up and disposing it puts them back.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Tests.Shapes;

public sealed class TextQueueTests : IDisposable
{
    private const float Width = 1280f;
    private const float Height = 720f;

    private readonly ShapeKitFrame _frame = new();

    public void Dispose() => _frame.Dispose();

    /// <summary>
    /// Tangent of half a 60 degree vertical field of view: a camera sees 10 * 0.577 = 5.77 units up
    /// and down from its axis at distance 10.
    /// </summary>
    private static readonly float _tanHalfFov = MathF.Tan(30f * Rotation.Deg2Rad);

    /// <summary>
    /// Ten units above the origin and pitched straight down, so the origin projects to the middle
    /// of the screen.
    /// </summary>
    private void AddTopDownCamera() => _frame.AddCamera(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f));

    /// <summary>
    /// Fails when the text was drawn twice as well as when it is missing, so it suits texts without
    /// a shadow.
    /// </summary>
    private RecordingGuiSink.LabelCall SingleLabel(string text) => Assert.Single(_frame.Gui.Labels, l => l.Text == text);

    [Theory]
    [InlineData(20f, 40f, false)]
    [InlineData(5f, 0f, true)]
    [InlineData(700f, 650f, true)]
    public void DrawTextScreenPoint_WhenDrawn_PutsTopLeftCornerAtPixelsFromTopLeft(float x, float y, bool shadow)
    {
        var color = new Color(0.9f, 0.8f, 0.1f, 0.7f);
        // Differs from both the text colour and the default white, so the last assertion can tell
        // a restored tint from one that was merely reset.
        var tint = new Color(0.3f, 0.3f, 0.3f);
        ImmediateGui.Tint = tint;

        _frame.RunFrame(() => GDK.DrawTextScreenPoint("hello", new Vector2(x, y), color, shadow));

        var labels = _frame.Gui.Labels;
        Assert.Equal(shadow ? 2 : 1, labels.Count);
        if (shadow)
        {
            // the black copy goes first, one pixel right and one down
            Assert.Equal(new Rect(x + 1f, y + 1f, Width, Height), labels[0].Rect);
            Assert.Equal(Color.Black, labels[0].Tint);
        }
        // The coloured copy comes last with or without a shadow. Its rectangle keeps the full
        // screen size wherever it starts, so at (700, 650) it runs past the right and bottom
        // edges.
        Assert.Equal(new Rect(x, y, Width, Height), labels[^1].Rect);
        Assert.Equal(color, labels[^1].Tint);
        Assert.Equal("hello", labels[^1].Text);
        Assert.Equal(tint, ImmediateGui.Tint);
    }

    /// <summary>
    /// The choice is made for the pair, not per axis: (1, 0.25) is still a fraction and gives
    /// (1280, 180), while in (0.5, 2) the 2 turns both values into pixels.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 640f, 360f)]
    [InlineData(1f, 0.25f, 1280f, 180f)]
    [InlineData(0.5f, 2f, 0.5f, 2f)]
    [InlineData(30f, 0.5f, 30f, 0.5f)]
    public void DrawText_WhenScreenPosition_TakesFractionsOfScreenUpToOneElsePixels(float x, float y, float left, float top)
    {
        _frame.RunFrame(() => GDK.DrawText("pos", new Vector2(x, y), Color.White));

        var label = SingleLabel("pos");
        Assert.Equal(left, label.Rect.X, 3);
        Assert.Equal(top, label.Rect.Y, 3);
    }

    /// <summary>
    /// In the last row the point is 5 units below the camera, where half the view is 5 * tan high.
    /// An offset of -2.5 * tan is half of that, so the text lands a quarter of the way across and
    /// three quarters down.
    /// </summary>
    public static TheoryData<Vector3, float, float> WorldPoints => new()
    {
        { Vector3.Zero, Width / 2f, Height / 2f },
        // the top edge of the view is +z for a camera looking down; the right edge is +x
        { new Vector3(0f, 0f, 10f * _tanHalfFov), Width / 2f, 0f },
        { new Vector3(10f * _tanHalfFov * Width / Height, 0f, 0f), Width, Height / 2f },
        { new Vector3(-2.5f * _tanHalfFov * Width / Height, 5f, -2.5f * _tanHalfFov), Width / 4f, Height * 0.75f },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void DrawText_WhenWorldPosition_PutsTopLeftCornerWhereThePointProjects(Vector3 world, float left, float top)
    {
        AddTopDownCamera();

        _frame.RunFrame(() => GDK.DrawText("here", world, Color.Green, true));

        var label = _frame.Gui.Labels[^1];
        Assert.Equal("here", label.Text);
        Assert.Equal(left, label.Rect.X, 2);
        Assert.Equal(top, label.Rect.Y, 2);
        Assert.Equal(Color.Green, label.Tint);
    }

    [Fact]
    public void DrawText_WhenWorldPointBehindCameraOrNoCamera_DrawsNothing()
    {
        _frame.RunFrame(() => GDK.DrawText("no camera", new Vector3(0f, 0f, 0f), Color.White));
        AddTopDownCamera();
        _frame.RunFrame(() =>
        {
            // Height 20 is above the camera at 10, which looks down, so the point is behind it.
            GDK.DrawText("behind", new Vector3(0f, 20f, 0f), Color.White, true);
            GDK.DrawText("in front", new Vector3(0f, 0f, 0f), Color.White);
        });

        // The labels are not cleared between the two frames, so this also proves that the frame
        // without a camera drew nothing.
        Assert.Equal(["in front"], _frame.Gui.Labels.Select(l => l.Text));
    }

    [Fact]
    public void DrawText_WhenBootstrapHasItsOwnCamera_ProjectsThroughThatRatherThanTheMainOne()
    {
        AddTopDownCamera();
        var own = _frame.AddCamera(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f));
        own.IsMain = false;
        // Moves the camera right by half its view width at distance 10, about 10.26 units, which
        // puts the origin on its left edge.
        own.Transform.Position = new Vector3(10f * _tanHalfFov * Width / Height, 10f, 0f);
        _frame.Bootstrap._refCamera = own;

        _frame.RunFrame(() => GDK.DrawText("own", Vector3.Zero, Color.White));

        // the origin lies on the left edge of the bootstrap's camera, at the centre of the main one
        Assert.Equal(0f, SingleLabel("own").Rect.X, 2);
        Assert.Equal(Height / 2f, SingleLabel("own").Rect.Y, 2);
    }

    [Fact]
    public void OnGui_WhenRunAgainInTheFrame_RedrawsTheTextsUntilTheNextFrameClearsThem()
    {
        _frame.RunFrame(() => GDK.DrawTextScreenPoint("first", new Vector2(10f, 10f), Color.White, false));
        // A second GUI pass without a new frame: the queued text must survive being drawn once.
        World.RunGuiPass();

        Assert.Equal(2, _frame.Gui.Labels.Count(l => l.Text == "first"));

        // Empties the recorder, not the kit's queue, so a "first" seen below could come only from
        // a text that outlived its frame.
        _frame.Gui.Labels.Clear();
        _frame.RunFrame(() => GDK.DrawTextScreenPoint("second", new Vector2(10f, 10f), Color.White, false));

        Assert.Equal(["second"], _frame.Gui.Labels.Select(l => l.Text));
    }

    [Fact]
    public void OnGui_WhenSeveralTexts_DrawsTheLastQueuedFirst()
    {
        _frame.RunFrame(() =>
        {
            GDK.DrawTextScreenPoint("a", new Vector2(10f, 10f), Color.White, false);
            GDK.DrawTextScreenPoint("b", new Vector2(10f, 30f), Color.White, false);
        });

        Assert.Equal(["b", "a"], _frame.Gui.Labels.Select(l => l.Text));
    }

    [Fact]
    public void DrawLineInEditor_WhenCalled_DrawsWhiteTextureRotatedFromAToBAndRestoresGuiState()
    {
        var a = new Vector2(100f, 200f);
        var b = new Vector2(130f, 240f);
        var color = new Color(1f, 0f, 0f, 0.5f);

        GDK.DrawLineInEditor(a, b, 3f, color);

        var call = Assert.Single(_frame.Gui.Textures);
        // The offset from A to B is (30, 40), hence a length of 50; the thickness of 3 is the
        // height.
        Assert.Equal(new Rect(100f, 200f, 50f, 3f), call.Rect);
        Assert.Equal(color, call.Tint);
        Assert.Equal(Color.White, call.Texture.Pixels[0]);
        // the rectangle's left edge stays at A and its far end lands on B
        MeshChecks.Near(new Vector3(a, 0f), new Vector3(Vector2.Transform(a, call.Matrix), 0f));
        // The rectangle itself is not rotated, so its far end is A plus 50 along x until the GUI
        // matrix turns it.
        MeshChecks.Near(new Vector3(b, 0f), new Vector3(Vector2.Transform(a + new Vector2(50f, 0f), call.Matrix), 0f));
        Assert.Equal(Matrix3x2.Identity, ImmediateGui.Matrix);
        Assert.Equal(Color.White, ImmediateGui.Tint);
    }
}
