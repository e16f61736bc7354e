// Layout, drawing and hit testing of one canvas's entity tree. Walks children by index and allocates nothing.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

/// <summary>
/// Turns a canvas's entities into pixel rectangles once per layout, then lets drawing and pointer
/// tests read them back. Layout walks parent before child, storing ScreenRect, ScreenClip,
/// PixelScale and LayoutFrame on each RectTransform it reaches. Draw and HitTest recompute none of
/// this: they compare LayoutFrame with the canvas's LastLayoutFrame and ignore rectangles from an
/// older pass, so Layout has to run first. The three walks skip inactive children and stop at an
/// enabled nested canvas, which is handled by calls of its own.
/// </summary>
internal static class UiTree
{
    /// <summary>Canvas units of one frame to pixels: pixel = Offset + Scale * unit.</summary>
    private readonly record struct Map(Vector2 Scale, Vector2 Offset)
    {
        public Vector2 Apply(Vector2 p) => Offset + Scale * p;

        /// <summary>
        /// Only the corner takes the offset; width and height are scaled alone. With scale 2 and
        /// offset 10, a rectangle at x 5 of width 30 becomes x 20, width 60.
        /// </summary>
        public Rect Apply(Rect r)
        {
            var min = Apply(r.Min);
            return new Rect(min.X, min.Y, r.Width * Scale.X, r.Height * Scale.Y);
        }

        /// <summary>This map after scaling about <paramref name="pivot"/> by <paramref name="s"/>.</summary>
        public Map ScaledAbout(Vector2 pivot, Vector2 s) => new(Scale * s, Offset + Scale * (pivot - pivot * s));

        /// <summary>
        /// The distance is in this map's units, so it is scaled before joining the pixel offset: 30
        /// units at scale 2 move things 60 pixels.
        /// </summary>
        public Map Translated(Vector2 d) => this with { Offset = Offset + Scale * d };
    }

    public static void Layout(Canvas canvas, int frame)
    {
        var s = canvas.ScaleFactor;
        // Stamps the pass that Draw and HitTest will accept; entities not reached below keep their
        // older LayoutFrame and so drop out of both.
        canvas.LastLayoutFrame = frame;
        var root = canvas.CanvasRect;
        LayoutEntity(canvas.Entity, root, new Map(new Vector2(s, s), Vector2.Zero), null, frame, s, isRoot: true);
    }

    public static void Draw(Canvas canvas) => DrawEntity(canvas.Entity, canvas.LastLayoutFrame);

    /// <summary>The topmost element under <paramref name="screenPoint"/> (pixels, top-left origin) that takes pointers.</summary>
    public static UiElement? HitTest(Canvas canvas, Vector2 screenPoint) => HitEntity(canvas.Entity, screenPoint, canvas.LastLayoutFrame);

    /// <summary>The rectangle of <paramref name="rt"/> in its parent's frame, before its own scaling.</summary>
    private static Rect LocalRectOf(RectTransform rt, Rect parent, UiLayoutGroup? ownGroup)
    {
        // A rectangle set by the parent's layout group wins over the transform's own anchoring.
        var local = rt.DrivenRect ?? rt.ComputeRect(parent);
        if (ownGroup is { FitHeight: true })
        {
            // Fitting the height keeps the pivot line in place. At Y 100, height 40 and pivot 0.5
            // the line is at 120; a preferred height of 100 then gives Y 70.
            var h = ownGroup.PreferredHeight(local.Width);
            var pivotY = local.Y + local.Height * rt.Pivot.Y;
            local = local with { Y = pivotY - h * rt.Pivot.Y, Height = h };
        }
        return local;
    }

    /// <summary>
    /// The parent rectangle is in canvas units of the parent's frame, while the clip is in pixels
    /// and null means unclipped. The order inside matters: own rectangle, then the group's Arrange,
    /// then the scroll limit, then the children, who consume what those steps prepared.
    /// </summary>
    private static void LayoutEntity(Entity e, Rect parent, Map map, Rect? clip, int frame, float canvasScale, bool isRoot)
    {
        // one look over the components for what the layout asks of them (the kinds are disjoint); nothing is changed
        // before it, so a nested canvas found here is left exactly as if its parent had passed it by
        RectTransform? rt = null;
        UiLayoutGroup? group = null;
        UiScrollView? ownScroll = null;
        var selectables = false;
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r when rt is null && !r.IsDestroyed:
                    rt = r;
                    break;
                case UiLayoutGroup g when group is null && g is { Enabled: true, IsDestroyed: false }:
                    group = g;
                    break;
                case UiScrollView sv when ownScroll is null && sv is { Enabled: true, IsDestroyed: false }:
                    ownScroll = sv;
                    break;
                case Canvas { Enabled: true, IsDestroyed: false } when !isRoot:
                    return; // laid out as a canvas of its own
                // Only noted here: claiming a graphic during the scan could change something
                // before a later component turns out to be a nested canvas.
                case UiSelectable:
                    selectables = true;
                    break;
            }
        }
        Rect local;
        var childMap = map;
        // The root fills the canvas and ignores its own local scale. An entity without a
        // RectTransform passes its parent's rectangle and map on to its children unchanged.
        if (isRoot || rt is null)
        {
            local = parent;
        }
        else
        {
            local = LocalRectOf(rt, parent, group);
            // Used up once read, so a child that leaves its group falls back to ComputeRect on the
            // next layout.
            rt.DrivenRect = null;
            var ls = e.Transform.LocalScale;
            if (ls.X != 1f || ls.Y != 1f)
            {
                // The pivot keeps its pixel: with map scale 2, offset 0, pivot 10 and local scale
                // 0.5, the new scale is 1 and the offset 10, so unit 10 still lands on pixel 20.
                childMap = map.ScaledAbout(local.Min + local.Size * rt.Pivot, new Vector2(ls.X, ls.Y));
            }
        }
        var screen = childMap.Apply(local);
        if (rt is not null)
        {
            rt.ScreenRect = screen;
            // Dividing by the canvas scale alone leaves nested scaling and scrolling in the
            // result, unlike the unscaled local rectangle.
            rt.CanvasRect = new Rect(screen.X / canvasScale, screen.Y / canvasScale, screen.Width / canvasScale, screen.Height / canvasScale);
            // This is the ancestors' clip. An entity's own scroll view narrows the clip for its
            // children only, so the view's own graphics are not cut by it.
            rt.ScreenClip = clip;
            rt.PixelScale = childMap.Scale;
            rt.LayoutFrame = frame;
        }
        for (var i = 0; selectables && i < components.Count; i++)
        {
            if (components[i] is UiSelectable { Enabled: true } sel)
            {
                sel.ClaimGraphic();
            }
        }
        group?.Arrange(local);

        // Without a RectTransform there is no rectangle of its own to clip to, so the scroll view
        // is ignored.
        var scroll = rt is null ? null : ownScroll;
        RectTransform? content = null;
        var childClip = clip;
        if (scroll is not null)
        {
            // Nested scroll views intersect, so inner content cannot show outside an outer view.
            childClip = clip is { } c ? ImmediateGui.Intersect(c, screen) : screen;
            content = scroll.ResolveContent();
            if (content is not null && content.Entity.ActiveSelf)
            {
                // Measures the content ahead of its own visit, after Arrange may have driven it.
                // DrivenRect is left in place here, so the visit below arrives at the same
                // rectangle.
                var contentLocal = LocalRectOf(content, local, EnabledOn<UiLayoutGroup>(content.Entity));
                // Content 500 high in a view of 200 gives 300. Shorter content gives a negative
                // number, passed on as it is. The limit is set before ScrollOffset is read for the
                // children.
                scroll.SetMaxOffset(contentLocal.Height - local.Height);
            }
            else
            {
                scroll.SetMaxOffset(0f);
            }
        }
        var children = e.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (!child.ActiveSelf)
            {
                continue;
            }
            // Only the content child is shifted, upwards because y grows downwards; siblings such
            // as a fixed header stay put.
            var m = content is not null && content.Entity == child ? childMap.Translated(new Vector2(0f, -scroll!.ScrollOffset)) : childMap;
            LayoutEntity(child, local, m, childClip, frame, canvasScale, isRoot: false); // passes a nested canvas by
        }
    }

    private static void DrawEntity(Entity e, int frame)
    {
        var rt = e.GetComponent<RectTransform>();
        var laidOut = rt is not null && rt.LayoutFrame == frame;
        var matrix = ImmediateGui.Matrix;
        if (laidOut && e.Transform.LocalRotation != Quaternion.Identity)
        {
            // turned about the screen axis (z, counter-clockwise as seen) round its pivot, with its subtree
            var r = rt!.ScreenRect;
            var pivot = r.Min + r.Size * rt.Pivot;
            var degrees = e.Transform.LocalEulerAngles.Z;
            // The angle is negated because pixel y points down. This turn is multiplied in before
            // the inherited matrix, so a child turns about its own pivot first and then with its
            // ancestors.
            ImmediateGui.Matrix = Matrix3x2.CreateRotation(-degrees * Mathematics.Rotation.Deg2Rad, pivot) * matrix;
        }
        try
        {
            DrawEntityTurned(e, rt, laidOut, frame);
        }
        finally
        {
            // Restored even after an exception, or the turn would leak into the siblings drawn
            // next.
            ImmediateGui.Matrix = matrix;
        }
    }

    private static void DrawEntityTurned(Entity e, RectTransform? rt, bool laidOut, int frame)
    {
        if (laidOut)
        {
            // Culling skips this entity's own elements only. Children are still visited, since
            // they may lie outside their parent's rectangle.
            var visible = rt!.ScreenClip is not { } clip || Overlaps(clip, rt.ScreenRect);
            var components = e.Components;
            for (var i = 0; visible && i < components.Count; i++)
            {
                if (components[i] is UiElement { Enabled: true, IsDestroyed: false } el)
                {
                    // Caught per element, so one failing Draw is logged and the rest of the canvas
                    // still appears.
                    try
                    {
                        el.Draw(rt);
                    }
                    catch (Exception ex)
                    {
                        Log.Warning($"{el.GetType().Name} on '{e.Name}' failed to draw: {ex}");
                    }
                }
            }
        }
        var scroll = laidOut ? EnabledOn<UiScrollView>(e) : null;
        if (scroll is not null)
        {
            ImmediateGui.BeginClip(rt!.ScreenRect);
        }
        var children = e.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (child.ActiveSelf && EnabledOn<Canvas>(child) is null)
            {
                DrawEntity(child, frame);
            }
        }
        if (scroll is not null)
        {
            // The clip closes before the bar is drawn, which puts the bar over the content and
            // outside this view's clip.
            ImmediateGui.EndClip();
            scroll.DrawBar();
        }
    }

    /// <summary>
    /// Searches in the reverse of drawing order: last child first, children before their parent,
    /// last component first. The first match is therefore the one drawn on top.
    /// </summary>
    private static UiElement? HitEntity(Entity e, Vector2 p, int frame)
    {
        var children = e.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].Entity;
            if (!child.ActiveSelf || EnabledOn<Canvas>(child) is not null)
            {
                continue;
            }
            // Asked even when the point misses the parent, because children may stick out of it.
            var hit = HitEntity(child, p, frame);
            if (hit is not null)
            {
                return hit;
            }
        }
        var rt = e.GetComponent<RectTransform>();
        // A point inside the rectangle but cut away by a scroll view does not count.
        if (rt is null || rt.LayoutFrame != frame || !rt.ScreenRect.Contains(p) || (rt.ScreenClip is { } clip && !clip.Contains(p)))
        {
            return null;
        }
        var components = e.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is UiElement { Enabled: true, IsDestroyed: false, IsRaycastTarget: true } el)
            {
                return el;
            }
        }
        return null;
    }

    /// <summary>The nearest enabled <typeparamref name="T"/> on the element's entity or its ancestors, up to its canvas.</summary>
    public static T? FindUp<T>(UiElement element) where T : Component
    {
        // The type is looked for before the canvas check, so a match on the canvas's own entity is
        // still found.
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (EnabledOn<T>(t.Entity) is { } found)
            {
                return found;
            }
            if (EnabledOn<Canvas>(t.Entity) is not null)
            {
                return null;
            }
        }
        return null;
    }

    private static T? EnabledOn<T>(Entity e) where T : Component
    {
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T { Enabled: true, IsDestroyed: false } c)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge, one ending at 100 where the other
    /// starts, do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
