// Base of every shape of the shape kit: a colour, a depth-test flag and a mesh built on request. Also the
// camera-facing ribbon builder that every wire shape, line and point is made of.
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
        var camera = GDK.GetGameCamera();
        var eye = camera is null ? Vector3.Zero : camera.Transform.Position;
        var vertices = new Vector3[lines.Length * 4];
        var triangles = new int[lines.Length * 6];
        for (var k = 0; k < lines.Length; k++)
        {
            var p1 = lines[k]._p1;
            var p2 = lines[k]._p2;
            var toCamera = eye - (p1 + p2) * 0.5f;
            var side = ShapeGeometry.SafeNormalize(Vector3.Cross(toCamera, p1 - p2)) * line_width;
            var b = 4 * k;
            vertices[b] = p1 + side;
            vertices[b + 1] = p1 - side;
            vertices[b + 2] = p2 - side;
            vertices[b + 3] = p2 + side;
            var t = 6 * k;
            triangles[t] = b + 1;
            triangles[t + 1] = b;
            triangles[t + 2] = b + 2;
            triangles[t + 3] = b + 2;
            triangles[t + 4] = b;
            triangles[t + 5] = b + 3;
        }
        return ShapeGeometry.Build(vertices, triangles);
    }
}
