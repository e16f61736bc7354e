// Stacks the children top to bottom, each as tall as its own SizeDelta.y, with a gap between them.
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public sealed class UiVerticalLayout : UiLayoutGroup
{
    public float Spacing = 8f;

    /// <summary>Stretches each child over the inner width; otherwise children keep SizeDelta.x, centred.</summary>
    public bool ControlChildWidth = true;

    public override float PreferredHeight(float width)
    {
        var total = Padding.Top + Padding.Bottom;
        var n = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LaidOut(children[i]) is { } rt)
            {
                total += MathF.Max(0f, rt.SizeDelta.Y);
                n++;
            }
        }
        return total + (n > 1 ? Spacing * (n - 1) : 0f);
    }

    internal override void Arrange(Rect rect)
    {
        var inner = MathF.Max(0f, rect.Width - Padding.Left - Padding.Right);
        var y = rect.Y + Padding.Top;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LaidOut(children[i]) is not { } rt)
            {
                continue;
            }
            var h = MathF.Max(0f, rt.SizeDelta.Y);
            var w = ControlChildWidth ? inner : MathF.Max(0f, rt.SizeDelta.X);
            var x = rect.X + Padding.Left + (ControlChildWidth ? 0f : (inner - w) * 0.5f);
            rt.DrivenRect = new Rect(x, y, w, h);
            y += h + Spacing;
        }
    }
}
