// Drives the shape kit's batch through growth and shrinkage for the window test that reads its picture: for the first
// frames it draws more green quads each frame over the west half of the view (so the batch's GPU buffers are made
// anew, then written in place), and from then on a single green quad east of the centre. Only that quad may show.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Shapes;

namespace Nightstep.Desktop.Showcase;

public sealed class ShapeBatchCycler : Component
{
    /// <summary>Frames of growth: frame k draws 4^k quads (up to 1024 quads, 4096 vertices).</summary>
    public const int GrowingFrames = 6;

    private static readonly Color Green = new(0f, 1f, 0f);

    private int _frame;

    protected override void Update()
    {
        if (_frame < GrowingFrames)
        {
            var side = 1 << _frame; // side × side quads
            var cell = 3.5f / side;
            for (var i = 0; i < side; i++)
            {
                for (var j = 0; j < side; j++)
                {
                    var x = -4f + i * cell;
                    var z = -2.5f + j * cell * 5f / 3.5f;
                    Quad(x, z, cell * 0.9f, cell * 0.9f * 5f / 3.5f);
                }
            }
        }
        else
        {
            Quad(2f, -1f, 2f, 2f);
        }
        _frame++;
    }

    private static void Quad(float x, float z, float width, float depth) =>
        GDK.DrawQuad(new Vector3(x, 0f, z), new Vector3(x, 0f, z + depth), new Vector3(x + width, 0f, z + depth), new Vector3(x + width, 0f, z), Green);
}
