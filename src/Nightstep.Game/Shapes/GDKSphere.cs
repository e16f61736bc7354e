// A filled sphere as a fixed 26-vertex polyhedron: poles, two rings at 45 degrees and the equator, eight points each.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Shapes;

public class GDKSphere : GDKShape
{
    private const float RingHeight = 0.7071069f;
    private const float RingDiagonal = 0.5f;
    private const int RingSize = 8;

    public Vector3 _center;
    public float _radius;

    public GDKSphere(Vector3 center, float radius)
        : this(center, radius, Color.Black, true)
    {
    }

    public GDKSphere(Vector3 center, float radius, Color color, bool useDepthBuffer)
        : base(color, useDepthBuffer)
    {
        _center = center;
        _radius = radius;
    }

    public override Mesh GetMesh()
    {
        var r = _radius;
        var q = RingHeight * r;
        var p = RingDiagonal * r;
        // one ring of eight, from +z towards +x, at height y
        Vector3[] Ring(float y, float radial, float diagonal) =>
        [
            new(0f, y, radial), new(diagonal, y, diagonal), new(radial, y, 0f), new(diagonal, y, -diagonal),
            new(0f, y, -radial), new(-diagonal, y, -diagonal), new(-radial, y, 0f), new(-diagonal, y, diagonal),
        ];
        var vertices = new Vector3[2 + 3 * RingSize];
        vertices[0] = _center + new Vector3(0f, r, 0f);
        var upper = Ring(q, q, p);
        var equator = Ring(0f, r, q);
        var lower = Ring(-q, q, p);
        for (var i = 0; i < RingSize; i++)
        {
            vertices[1 + i] = _center + upper[i];
            vertices[1 + RingSize + i] = _center + equator[i];
            vertices[1 + 2 * RingSize + i] = _center + lower[i];
        }
        var bottom = vertices.Length - 1;
        vertices[bottom] = _center + new Vector3(0f, -r, 0f);

        var triangles = new List<int>(48 * 3);
        for (var i = 0; i < RingSize; i++)
        {
            triangles.AddRange([0, 1 + i, 1 + (i + 1) % RingSize]);
        }
        // between two rings starting at vertex a0 and b0: (a, b, b') and (a, b', a')
        void Band(int a0, int b0)
        {
            for (var i = 0; i < RingSize; i++)
            {
                var next = (i + 1) % RingSize;
                triangles.AddRange([a0 + i, b0 + i, b0 + next]);
                triangles.AddRange([a0 + i, b0 + next, a0 + next]);
            }
        }
        Band(1, 1 + RingSize);
        Band(1 + RingSize, 1 + 2 * RingSize);
        var lowerStart = 1 + 2 * RingSize;
        for (var i = 0; i < RingSize; i++)
        {
            triangles.AddRange([bottom, lowerStart + (i + 1) % RingSize, lowerStart + i]);
        }
        return ShapeGeometry.Build(vertices, triangles.ToArray());
    }
}
