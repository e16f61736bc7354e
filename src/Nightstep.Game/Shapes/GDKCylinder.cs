// A filled closed cylinder: two rings of 17 vertices, both caps as fans, and the side quads.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKCylinder : GDKShape
{
    public static readonly int _sides = 17;

    public Vector3 _center;

    /// <summary>The axis; unit length expected (the ends lie at ± normal × length / 2).</summary>
    public Vector3 _normal;

    public float _radius;
    public float _length;

    public GDKCylinder(Vector3 center, Vector3 normal, float radius, float length)
        : this(center, normal, radius, length, Color.Black, true)
    {
    }

    public GDKCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _normal = normal;
        _radius = radius;
        _length = length;
    }

    public override Mesh GetMesh()
    {
        var s = _sides;
        var topCenter = _center + _normal * (_length * 0.5f);
        var top = ShapeGeometry.CircleRim(topCenter, _normal, _radius, s);
        var down = -_normal * _length;
        var vertices = new Vector3[2 * s];
        for (var i = 0; i < s; i++)
        {
            vertices[i] = top[i];
            vertices[s + i] = top[i] + down;
        }
        var triangles = new List<int>((4 * s - 4) * 3);
        for (var k = 0; k <= s - 3; k++)
        {
            triangles.AddRange([0, k + 2, k + 1]);
        }
        for (var k = 0; k <= s - 3; k++)
        {
            triangles.AddRange([s, s + k + 1, s + k + 2]);
        }
        for (var k = 0; k <= s - 3; k++)
        {
            triangles.AddRange([k, s + k + 1, s + k]);
            triangles.AddRange([k, k + 1, s + k + 1]);
        }
        triangles.AddRange([s - 1, 2 * s - 1, 2 * s - 2]);
        triangles.AddRange([s - 1, 2 * s - 2, s - 2]);
        triangles.AddRange([0, s, 2 * s - 1]);
        triangles.AddRange([0, 2 * s - 1, s - 1]);
        return ShapeGeometry.Build(vertices, triangles.ToArray());
    }
}
