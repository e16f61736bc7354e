// Places the children in equal cells, left to right then top to bottom.
using System.Numerics;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Ui;

public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);

    public Vector2 Spacing = new(8f, 8f);

    /// <summary>Cells per row; 0 fits as many as the width allows (at least one).</summary>
    public int Columns;

    /// <summary>The cells per row inside a rectangle <paramref name="width"/> wide.</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0)
        {
            return Columns;
        }
        var inner = width - Padding.Left - Padding.Right;
        var step = MathF.Max(1e-3f, CellSize.X + Spacing.X);
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / step));
    }

    public override float PreferredHeight(float width)
    {
        var n = CountLaidOut();
        var rows = n == 0 ? 0 : (n + ColumnsFor(width) - 1) / ColumnsFor(width);
        return Padding.Top + Padding.Bottom + rows * CellSize.Y + (rows > 1 ? (rows - 1) * Spacing.Y : 0f);
    }

    internal override void Arrange(Rect rect)
    {
        var columns = ColumnsFor(rect.Width);
        var index = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LaidOut(children[i]) is not { } rt)
            {
                continue;
            }
            var col = index % columns;
            var row = index / columns;
            rt.DrivenRect = new Rect(
                rect.X + Padding.Left + col * (CellSize.X + Spacing.X),
                rect.Y + Padding.Top + row * (CellSize.Y + Spacing.Y),
                CellSize.X,
                CellSize.Y);
            index++;
        }
    }
}
