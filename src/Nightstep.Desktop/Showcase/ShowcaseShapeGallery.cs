// A strip of every shape-kit drawing along the back of the showcase floor: the filled form in the back row and the
// wire form in front of it, so one picture shows the whole kit.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Shapes;

namespace Nightstep.Desktop.Showcase;

/// <summary>
/// Draws the whole gallery again on each Update, because the shape kit keeps a drawing for one
/// frame only. The loop walks ten columns, and each case draws a filled shape at f and its wire
/// twin at w, in front of it. Positions come from the public fields in world space, so moving the
/// entity does not move the strip.
/// </summary>
public sealed class ShowcaseShapeGallery : Component
{
    /// <summary>
    /// Ten columns take 9 × 1.45 = 13.05, which fits the showcase floor's width of 16.
    /// </summary>
    public float p_spacing = 1.45f;
    public float p_size = 0.4f;
    public float p_filledRowZ = 7.3f;
    public float p_wireRowZ = 6.3f;

    private static readonly Color Fill = new(0.45f, 0.8f, 1f, 0.85f);
    private static readonly Color Wire = new(1f, 0.95f, 0.55f);

    protected override void Update()
    {
        var s = p_size;
        // Lifts the shapes off the floor. The triangle and quad reach p_size below their centre,
        // so a p_size above 0.5 would sink their lower edge under y = 0.
        var up = new Vector3(0f, 0.5f, 0f);
        for (var i = 0; i < 10; i++)
        {
            // 4.5 is half of the last index, 9, and centres the strip on x = 0: columns run from
            // -6.525 to 6.525. It must change with the loop's count.
            var x = (i - 4.5f) * p_spacing;
            var f = new Vector3(x, 0f, p_filledRowZ) + up;
            var w = new Vector3(x, 0f, p_wireRowZ) + up;
            switch (i)
            {
                case 0:
                    // The corners run clockwise seen from -Z, the side the showcase camera looks
                    // from.
                    GDK.DrawFilledTriangle(f + new Vector3(-s, -s, 0f), f + new Vector3(0f, s, 0f), f + new Vector3(s, -s, 0f), Fill);
                    GDK.DrawWireTriangle(w + new Vector3(-s, -s, 0f), w + new Vector3(0f, s, 0f), w + new Vector3(s, -s, 0f), Wire);
                    break;
                case 1:
                    GDK.DrawFilledQuad(f + new Vector3(-s, -s, 0f), f + new Vector3(-s, s, 0f), f + new Vector3(s, s, 0f), f + new Vector3(s, -s, 0f), Fill);
                    GDK.DrawWireQuad(w + new Vector3(-s, -s, 0f), w + new Vector3(-s, s, 0f), w + new Vector3(s, s, 0f), w + new Vector3(s, -s, 0f), Wire);
                    break;
                case 2:
                    GDK.DrawFilledCircle(f, s, Fill);
                    GDK.DrawWireCircle(w, s, Wire);
                    break;
                case 3:
                    GDK.DrawFilledArc(f, Vector3.UnitZ, s, 120f, Fill);
                    GDK.DrawWireArc(w, Vector3.UnitZ, s, 120f, Wire);
                    break;
                case 4:
                    GDK.DrawFilledCylinder(f, s * 0.6f, s * 1.6f, Fill);
                    GDK.DrawWireCylinder(w, s * 0.6f, s * 1.6f, Wire);
                    break;
                case 5:
                    GDK.DrawFilledCapsule(f, s * 0.5f, s * 2f, Fill);
                    GDK.DrawWireCapsule(w, s * 0.5f, s * 2f, Wire);
                    break;
                case 6:
                    GDK.DrawFilledSphere(f, s * 0.7f, Fill);
                    GDK.DrawWireSphere(w, s * 0.7f, Wire);
                    break;
                case 7:
                    GDK.DrawFilledAABB(f, new Vector3(s * 0.6f), Fill);
                    GDK.DrawWireAABB(w, new Vector3(s * 0.6f), Wire);
                    break;
                case 8:
                    // One rotation serves both boxes, so the filled and wire forms stay in step.
                    var turn = Rotation.FromYaw(GameTimeYaw());
                    GDK.DrawFilledOBB(f, turn, new Vector3(s * 0.7f, s * 0.4f, s * 0.4f), Fill);
                    GDK.DrawWireOBB(w, turn, new Vector3(s * 0.7f, s * 0.4f, s * 0.4f), Wire);
                    break;
                // Only index 9 gets here. A point, a line and a ray have no filled and wire pair,
                // so they share the last column; the ray rises from the middle of the line.
                default:
                    GDK.DrawPoint(f, Fill);
                    GDK.DrawLine(w - new Vector3(s, 0f, 0f), w + new Vector3(s, 0f, 0f), Wire);
                    GDK.DrawPhysRay(new Ray(w, Vector3.UnitY), s, Wire);
                    break;
            }
        }
        // Outside the loop, so the caption is queued once a frame and not ten times.
        GDK.DrawTextScreenPosNormalized("shape kit: filled (back) and wire (front)", new Vector2(0.5f, 0.02f), Color.White);
    }

    /// <summary>
    /// Degrees taken straight from the game clock, so no angle is stored: 2 seconds give 90, and a
    /// full turn takes 8.
    /// </summary>
    private static float GameTimeYaw() => Engine.Timing.GameTime.Time * 45f;
}
