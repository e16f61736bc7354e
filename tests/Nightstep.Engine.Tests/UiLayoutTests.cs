/*
 * Checks where the UI layout puts rectangles: the anchor arithmetic, canvas scaling, nested and
 * scaled subtrees, the vertical and grid layouts and the outline of a radial image fill. The
 * simplest tests call the calculation directly with numbers. The others build entities on a UiRig
 * of a given screen size, run one Step to lay them out, then compare ScreenRect in pixels or
 * CanvasRect in canvas units. In these coordinates y grows downwards, so an anchor of y = 0 is the
 * top edge and y = 1 the bottom.
 */
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Ui;

namespace Nightstep.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The size is the anchor box plus sizeDelta, and the pivot lands on the anchor point plus
    /// anchoredPosition. Fourth row: the box is the whole 400x200 parent, so the size is 380x190,
    /// and centring it on (210, 120) puts the corner at (20, 25). Fifth row: the bottom edge sits
    /// at 220 - 8 = 212, so a height of 60 starts at 152.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 400x200 parent at (10, 20)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 160f, 100f, 100f, 40f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 6f, 50f, 30f, 15f, 26f, 50f, 30f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -6f, 50f, 30f, 355f, 184f, 50f, 30f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 20f, 25f, 380f, 190f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -8f, 0f, 60f, 10f, 152f, 400f, 60f)]
    public void Compute_PlacesThePivotAtTheAnchorsAndSizesFromTheAnchorBox(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var parent = new Rect(10f, 20f, 400f, 200f);

        var r = RectTransform.Compute(parent, new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY),
            new Vector2(posX, posY), new Vector2(sizeX, sizeY));

        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void Stretch_LeavesTheGivenMargins()
    {
        Nightstep.Engine.Core.World.Reset();
        var rt = new Nightstep.Engine.Core.Entity("e").AddComponent<RectTransform>();
        // An off-centre pivot, set first, makes Stretch work out a position that suits it; the
        // margins must come out the same whatever the pivot is. The arguments run left, top,
        // right, bottom: 100 - 10 - 30 = 60 wide and 100 - 20 - 40 = 40 tall.
        rt.Pivot = new Vector2(0.2f, 0.9f);

        rt.Stretch(10f, 20f, 30f, 40f);

        Assert.Equal(new Rect(10f, 20f, 60f, 40f), rt.ComputeRect(new Rect(0f, 0f, 100f, 100f)));
    }

    /// <summary>
    /// The reference is 1280x720, so a 720x1280 screen has ratios of 0.5625 in width and 1.7778 in
    /// height. Expand takes the smaller, Shrink the larger. A match of 0.5 gives 1, the geometric
    /// mean of the two; a plain average would give about 1.17. A match of 0 follows the width
    /// alone, 1 the height alone.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1280, 720, 1f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 720, 1280, 1f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 2560, 1440, 2f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 640, 1280, 0.5f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 640, 1440, 2f)]
    [InlineData(CanvasScaleMode.Expand, 0.5f, 720, 1280, 0.5625f)]
    [InlineData(CanvasScaleMode.Shrink, 0.5f, 720, 1280, 1.7777778f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 0.5f, 720, 1280, 1f)]
    public void ComputeScale_FollowsTheScaleMode(CanvasScaleMode mode, float match, int width, int height, float expected)
    {
        Nightstep.Engine.Core.World.Reset();
        var canvas = new Nightstep.Engine.Core.Entity("c").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScaleMode = mode;
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ComputeScale(width, height), 4);
    }

    /// <summary>
    /// Landscape, portrait, square and very wide or tall screens give quite different scales. The
    /// expected positions are therefore computed from the canvas's own ScaleFactor and not written
    /// as fixed pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(320, 320)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 2400)]
    public void Layout_WhenTheScreenTurns_KeepsAnchoredWidgetsOnScreenAndHittable(int width, int height)
    {
        var rig = new UiRig(width, height);
        var background = new Nightstep.Engine.Core.Entity("Background", rig.CanvasEntity.Transform);
        background.AddComponent<RectTransform>().Stretch();
        // Hangs from the middle of the bottom edge. The offset of -20 is in canvas units and
        // becomes 20 * s pixels, measured from the screen's bottom to the panel's bottom edge.
        var panel = UiRig.Add(rig.CanvasEntity.Transform, "Panel", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(300f, 120f));
        panel.AddComponent<UiPanel>();
        var corner = UiRig.Add(rig.CanvasEntity.Transform, "Coins", new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(120f, 40f));
        var button = UiRig.Add(panel.Transform, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 50f)).AddComponent<UiButton>();

        rig.Step();

        var s = rig.Canvas.ScaleFactor;
        var screen = new Rect(0f, 0f, width, height);
        Assert.Equal(screen, background.GetComponent<RectTransform>()!.ScreenRect);
        var p = panel.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(width * 0.5f, p.Center.X, 2);
        Assert.Equal(height - 20f * s, p.YMax, 2);
        Assert.Equal(300f * s, p.Width, 2);
        var c = corner.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(width - 10f * s, c.XMax, 2);
        Assert.Equal(10f * s, c.Y, 2);
        var ui = Nightstep.Engine.Core.World.GetSystem<UiSystem>();
        // The button lies inside the panel and wins at its own centre. The next check probes 2
        // pixels inside the panel's corner, clear of the button, and must find the panel itself.
        Assert.Same(button, ui.HitTest(button.RectTransform!.ScreenRect.Center));
        Assert.Same(panel.GetComponent<UiPanel>(), ui.HitTest(new Vector2(p.X + 2f, p.Y + 2f)));
        // This point near the top is covered by the stretched background alone. That entity has
        // just a RectTransform and no widget, so there is nothing to hit.
        Assert.Null(ui.HitTest(new Vector2(width * 0.5f, 2f)));
    }

    /// <summary>
    /// The margins take 24 units off the canvas width, so the limit of 600 applies from a width of
    /// 624 up and the margins decide below that. At 1280x720 with a UI scale of 2 the canvas is 640
    /// wide, which leaves 616, and the limit still holds.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 600f)]
    [InlineData(320, 320, 1f, 600f)]
    [InlineData(320, 320, 2f, 600f)]
    [InlineData(1280, 720, 2f, 600f)]
    [InlineData(1280, 720, 0.5f, 600f)]
    public void Layout_StretchedUnderAMaximumWidth_StaysCentredWithinItAtAnyUiScale(int width, int height, float uiScale, float expectedWidth)
    {
        var rig = new UiRig(width, height);
        // The UI scale is static state on Screen, not part of the rig, and has to be set before
        // the Step that lays the canvas out.
        Screen.SetUiScale(uiScale);
        var window = new Nightstep.Engine.Core.Entity("Window", rig.CanvasEntity.Transform);
        var rect = window.AddComponent<RectTransform>();
        rect.Stretch(12f, 12f, 12f, 12f);
        rect.MaxSize = new Vector2(600f, 0f);

        rig.Step();

        var canvas = rig.Canvas.CanvasRect;
        var r = rect.CanvasRect;
        Assert.Equal(Math.Min(expectedWidth, canvas.Width - 24f), r.Width, 2);
        Assert.Equal(canvas.Height - 24f, r.Height, 2); // no limit on that axis
        // When the limit cuts the width, the spare room is shared between both sides, so the
        // window stays centred and does not stick to its left margin.
        Assert.Equal(canvas.Width * 0.5f, r.Center.X, 2);
        Assert.Equal(rig.Canvas.ComputeScale(width, height) * uiScale, rig.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Layout_WhenAnEntityIsScaled_ScalesItsSubtreeAboutItsPivot()
    {
        var rig = new UiRig(1280, 720);
        var window = UiRig.Add(rig.CanvasEntity.Transform, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        // Unscaled, the window would cover (440, 260) to (840, 460). Halving it about its centre
        // pivot gives 200x100 at (540, 310). The child keeps its place in the window's top-left
        // corner at half size, and PixelScale reports the 0.5 it inherited.
        window.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = UiRig.Add(window.Transform, "Child", Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f));
        var text = child.AddComponent<UiText>();

        rig.Step();

        Assert.Equal(new Rect(540f, 310f, 200f, 100f), window.GetComponent<RectTransform>()!.ScreenRect);
        var cr = child.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(540f, 310f, 50f, 25f), cr.ScreenRect);
        Assert.Equal(0.5f, cr.PixelScale.Y);
        Assert.NotNull(text);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 100f, 50f, 1f)] // its own canvas lays it out, over the whole screen
    [InlineData(false, 540f, 310f, 50f, 25f, 0.5f)] // a switched-off canvas is just a part of the window
    public void Layout_OfANestedCanvas_IsItsOwnWhileItIsOn(bool canvasOn, float x, float y, float w, float h, float pixelScale)
    {
        var rig = new UiRig(1280, 720);
        var window = UiRig.Add(rig.CanvasEntity.Transform, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        window.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var inner = UiRig.Add(window.Transform, "Inner", Vector2.Zero, Vector2.Zero, new Vector2(200f, 100f));
        // While on, the inner canvas starts afresh: it covers the screen and ignores the window's
        // position and half scale, so the leaf is a full 100x50 at the origin. Switched off, it is
        // laid out like an ordinary child, and the leaf is halved with the window.
        inner.AddComponent<Canvas>().Enabled = canvasOn;
        var leaf = UiRig.Add(inner.Transform, "Leaf", Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f));

        rig.Step();

        var lr = leaf.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(x, y, w, h), lr.ScreenRect);
        Assert.Equal(pixelScale, lr.PixelScale.Y);
    }

    [Fact]
    public void VerticalLayout_StacksChildrenAndFitsItsHeight()
    {
        var rig = new UiRig(1280, 720);
        var list = UiRig.Add(rig.CanvasEntity.Transform, "List", Vector2.Zero, Vector2.Zero, new Vector2(300f, 10f));
        var layout = list.AddComponent<UiVerticalLayout>();
        // The values run left, top, right, bottom. Children get 300 - 10 - 20 = 270 of width, and
        // B starts at 5 + 30 + 4 = 39.
        layout.Padding = new UiPadding(10f, 5f, 20f, 15f);
        layout.Spacing = 4f;
        layout.FitHeight = true;
        // The layout overrides both the far-off position and the width of 50; only the height of
        // 30 is taken from the child.
        var a = UiRig.Add(list.Transform, "A", Vector2.Zero, new Vector2(999f, 999f), new Vector2(50f, 30f));
        var hidden = UiRig.Add(list.Transform, "Hidden", Vector2.Zero, Vector2.Zero, new Vector2(50f, 500f));
        // An inactive child takes neither height nor spacing. Counting it would push B down by
        // 504.
        hidden.SetActive(false);
        var b = UiRig.Add(list.Transform, "B", Vector2.Zero, Vector2.Zero, new Vector2(50f, 40f));
        var free = UiRig.Add(list.Transform, "Free", Vector2.Zero, new Vector2(1f, 2f), new Vector2(5f, 5f));
        // Leaves the child where its own anchors put it and out of the fitted height, which
        // replaces the list's initial 10 with 94.
        free.GetComponent<RectTransform>()!.IgnoreLayout = true;

        rig.Step();

        Assert.Equal(new Rect(10f, 5f, 270f, 30f), a.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new Rect(10f, 39f, 270f, 40f), b.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new Rect(1f, 2f, 5f, 5f), free.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(5f + 30f + 4f + 40f + 15f, list.GetComponent<RectTransform>()!.ScreenRect.Height);
    }

    /// <summary>
    /// Zero columns means as many as fit: three cells need 3 * 100 + 2 * 10 = 320, within 330,
    /// while four need 430. A width of 60 is less than one cell, yet one column is still used. A
    /// set column count ignores the spare width.
    /// </summary>
    [Theory]
    [InlineData(0, 330f, 3, 2)]
    [InlineData(0, 60f, 1, 5)]
    [InlineData(2, 1000f, 2, 3)]
    public void GridLayout_FillsRowsLeftToRightThenDown(int columns, float width, int expectedColumns, int expectedRows)
    {
        var rig = new UiRig(1280, 720);
        var grid = UiRig.Add(rig.CanvasEntity.Transform, "Grid", Vector2.Zero, Vector2.Zero, new Vector2(width, 10f));
        var layout = grid.AddComponent<UiGridLayout>();
        layout.CellSize = new Vector2(100f, 60f);
        layout.Spacing = new Vector2(10f, 5f);
        layout.Columns = columns;
        layout.FitHeight = true;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 5; i++)
        {
            cells.Add(UiRig.Add(grid.Transform, $"Cell {i}", Vector2.Zero, Vector2.Zero, Vector2.One).GetComponent<RectTransform>()!);
        }

        rig.Step();

        Assert.Equal(expectedColumns, layout.ColumnsFor(width));
        for (var i = 0; i < cells.Count; i++)
        {
            // The integer division gives the row and the remainder the column. With three columns,
            // cell 4 is in column 1 of row 1, at (110, 65).
            Assert.Equal(new Rect(i % expectedColumns * 110f, i / expectedColumns * 65f, 100f, 60f), cells[i].ScreenRect);
        }
        Assert.Equal(expectedRows * 60f + (expectedRows - 1) * 5f, grid.GetComponent<RectTransform>()!.ScreenRect.Height);
    }

    /// <summary>
    /// Amounts are fractions of a full turn. The outline is the centre, the middle of the top edge,
    /// each corner passed and the end point. The corners of a square lie at 0.125, 0.375, 0.625 and
    /// 0.875, so 0.3 passes one and yields four points, while 0.99 passes all four and yields
    /// seven. Zero yields the centre alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 3)]
    [InlineData(0.3f, 4)]
    [InlineData(0.5f, 5)]
    [InlineData(0.6f, 5)]
    [InlineData(0.99f, 7)]
    public void RadialOutline_RunsClockwiseFromTheTopAlongTheEdge(float amount, int expectedPoints)
    {
        var rect = new Rect(0f, 0f, 100f, 100f);
        Span<Vector2> points = stackalloc Vector2[8];

        var n = UiImage.RadialOutline(rect, amount, points);

        Assert.Equal(expectedPoints, n);
        Assert.Equal(rect.Center, points[0]);
        if (n == 1)
        {
            return;
        }
        Assert.Equal(new Vector2(50f, 0f), points[1]);
        var end = points[n - 1] - rect.Center;
        // Measures the angle clockwise from straight up, with y growing downwards. Atan2 turns
        // negative on the left half, so a full turn is added below: for 0.6 it returns about
        // -2.51, which becomes 3.77, or 0.6 of a turn.
        var angle = MathF.Atan2(end.X, -end.Y);
        Assert.Equal(amount * MathF.Tau, angle < 0f ? angle + MathF.Tau : angle, 3);
        for (var i = 1; i < n; i++)
        {
            var p = points[i];
            var onEdge = MathF.Abs(p.X) < 1e-3f || MathF.Abs(p.X - 100f) < 1e-3f || MathF.Abs(p.Y) < 1e-3f || MathF.Abs(p.Y - 100f) < 1e-3f;
            Assert.True(onEdge, $"point {i} {p} is off the edge");
        }
    }
}
