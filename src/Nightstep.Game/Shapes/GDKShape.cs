// Base of every shape of the shape kit: a colour, a depth-test flag, and its geometry appended to a builder (the
// drawing queue's batches) or built into a mesh of its own on request. Also the camera-facing ribbon mesh that every
// wire shape, line and point is made of.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public abstract class GDKShape
{
    /// <summary>Half-width in world units of every line ribbon.</summary>
    public const float line_width = 0.01f;

    /// <summary>Half-length of each of the three strokes of a point marker.</summary>
    public const float point_line_extent = 0.3f;

    /// <summary>The shape's colour, applied by whoever draws the mesh.</summary>
    public Color _color;

    /// <summary>Drawn with depth testing when set.</summary>
    public bool _useDepthBuffer;

    protected GDKShape(Color color, bool useDepthBuffer)
    {
        _color = color;
        _useDepthBuffer = useDepthBuffer;
    }

    /// <summary>A new mesh of the shape, in the coordinates its points are given in. The caller owns it.</summary>
    public abstract Mesh GetMesh();

    /// <summary>
    /// Appends the shape's geometry to <paramref name="builder"/> in the builder's colour, ribbons facing the
    /// builder's eye. The kit's shapes write straight into the builder; any other shape is built with
    /// <see cref="GetMesh"/> and copied.
    /// </summary>
    internal virtual void AppendTo(ShapeBuilder builder) => builder.AddMesh(GetMesh());

    /// <summary>A new mesh of what <see cref="AppendTo"/> writes, ribbons facing the game camera.</summary>
    private protected Mesh BuildMesh()
    {
        var builder = new ShapeBuilder { Eye = GDK.GetGameCameraPosition() };
        AppendTo(builder);
        return builder.ToMesh();
    }

    public Color GetColor() => _color;

    public bool GetUseDepthBuffer() => _useDepthBuffer;

    /// <summary>One ribbon segment.</summary>
    public readonly struct Line
    {
        public readonly Vector3 _p1;
        public readonly Vector3 _p2;

        public Line(Vector3 p1, Vector3 p2)
        {
            _p1 = p1;
            _p2 = p2;
        }
    }

    /// <summary>
    /// Four vertices and two triangles per segment: a ribbon 2 × <see cref="line_width"/> wide, turned about the
    /// segment's own axis to face the game camera (the origin when there is none). A segment pointing straight at
    /// the camera collapses to zero width.
    /// </summary>
    public static Mesh GetMeshFromLines(Line[] lines)
    {
        lines ??= [];
        var builder = new ShapeBuilder(lines.Length * 4, lines.Length * 6) { Eye = GDK.GetGameCameraPosition() };
        foreach (var line in lines)
        {
            builder.AddRibbon(line._p1, line._p2);
        }
        return builder.ToMesh();
    }
}
