// The root of a UI tree: lays out and draws its entity's subtree in the GUI pass, scaled from a reference
// resolution. Later siblings draw over earlier ones and children over their parents; canvases draw in creation order,
// except overlays (a sorting order above 0), which draw after the whole GUI pass, higher orders on top.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Ui;

public sealed class Canvas : Component
{
    /// <summary>The screen size the UI was designed for, in pixels.</summary>
    public Vector2 ReferenceResolution = new(1280f, 720f);

    public CanvasScaleMode ScaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, 0.5 the two equally (portrait and landscape screens then get the same scale).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale = 1f;

    /// <summary>0 (or below): drawn in the GUI pass in creation order. Above 0: an overlay, drawn after the GUI pass over
    /// everything else and hit before other canvases, higher orders over lower ones (loading screens, modal cards).</summary>
    public int SortingOrder;

    [NonSerialized] internal int LastLayoutFrame;

    public bool IsOverlay => SortingOrder > 0;

    /// <summary>Whether the player's UI scale (<see cref="Screen.UiScale"/>) multiplies this canvas's scale.</summary>
    public bool FollowsUiScale = true;

    /// <summary>Pixels per canvas unit for the current screen, the player's UI scale included.</summary>
    public float ScaleFactor => ComputeScale(Screen.Width, Screen.Height) * (FollowsUiScale ? Screen.UiScale : 1f);

    /// <summary>The canvas's own rectangle in canvas units: the whole screen.</summary>
    public Mathematics.Rect CanvasRect
    {
        get
        {
            var s = ScaleFactor;
            return new Mathematics.Rect(0f, 0f, Screen.Width / s, Screen.Height / s);
        }
    }

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        float s;
        var rw = ReferenceResolution.X > 0f ? ReferenceResolution.X : 1f;
        var rh = ReferenceResolution.Y > 0f ? ReferenceResolution.Y : 1f;
        var sx = MathF.Max(1f, screenWidth) / rw;
        var sy = MathF.Max(1f, screenHeight) / rh;
        switch (ScaleMode)
        {
            case CanvasScaleMode.ConstantPixelSize:
                s = ConstantScale;
                break;
            case CanvasScaleMode.Expand:
                s = MathF.Min(sx, sy);
                break;
            case CanvasScaleMode.Shrink:
                s = MathF.Max(sx, sy);
                break;
            default:
                var t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                s = MathF.Pow(2f, MathF.Log2(sx) * (1f - t) + MathF.Log2(sy) * t);
                break;
        }
        return float.IsFinite(s) && s > 1e-4f ? s : 1f;
    }

    protected internal override void OnEnable() => World.GetSystem<UiSystem>().Add(this);

    protected internal override void OnDisable() => World.TryGetSystem<UiSystem>()?.Remove(this);

    protected internal override void OnGui()
    {
        if (!IsOverlay)
        {
            DrawNow();
        }
    }

    internal void DrawNow()
    {
        var ui = World.GetSystem<UiSystem>();
        UiTree.Layout(this, ui.NextLayoutFrame());
        UiTree.Draw(this);
        ui.DrawFocus(this);
    }
}
