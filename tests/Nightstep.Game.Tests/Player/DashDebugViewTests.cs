/*
 * Runs whole frames on a PlayerRig to check what the dash and targeting debug views draw and when
 * a missing charge comes back. The constructor installs a recording GUI sink and hooks the
 * camera's cull, so a frame leaves its labels in _gui and its shapes in _culls. A test sets a
 * switch, calls RunFrame, which empties both records first, and then picks labels and shapes out
 * by colour, text and extent. Sink and cull hook are static, so Dispose has to undo them.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;
using LabelSink = Nightstep.Game.Tests.Shapes.RecordingGuiSink;

namespace Nightstep.Game.Tests.Player;

/// <summary>
/// The dash's debug toggles on the real player, with a camera looking down so the shape kit draws: what each
/// frame's cull and GUI pass received.
/// </summary>
public sealed class DashDebugViewTests : IDisposable
{
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    private readonly PlayerRig _rig = new();
    private readonly LabelSink _gui = new();
    /// <summary>
    /// One entry per camera cull since RunFrame last cleared the list.
    /// </summary>
    private readonly List<List<(Vector3[] Vertices, Color Color)>> _culls = [];

    public DashDebugViewTests()
    {
        ImmediateGui.Sink = _gui;
        new Entity("Debug").AddComponent<DebugSettings>();
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Rotation.Euler(90f, 0f, 0f));
        Camera.BeforeCull += Record;
    }

    /// <summary>
    /// Without the unhooking, the static event would keep calling Record on this finished instance
    /// during later tests.
    /// </summary>
    public void Dispose()
    {
        Camera.BeforeCull -= Record;
        ImmediateGui.Sink = null;
        _rig.Dispose();
    }

    /// <summary>Each shape the kit drew for the camera: its vertices cut out of its batch, and its colour.</summary>
    private void Record(Camera camera)
    {
        var shapes = new List<(Vector3[] Vertices, Color Color)>();
        foreach (var shape in GDK.DrawnShapes)
        {
            // A batch can hold several shapes, so only this shape's range is taken, and ToArray
            // keeps the record independent of later writes to the batch.
            var vertices = shape.Batch.Vertices.AsSpan(shape.FirstVertex, shape.VertexCount).ToArray();
            // The first vertex stands for the whole shape; one without vertices gets white, as
            // there is nothing to index.
            var color = shape.VertexCount > 0 ? shape.Batch.Colors[shape.FirstVertex] : Color.White;
            shapes.Add((vertices, color));
        }
        _culls.Add(shapes);
    }

    private void RunFrame()
    {
        _culls.Clear();
        _gui.Labels.Clear();
        _rig.World.RunFrame();
    }

    /// <summary>
    /// Falls back to an empty list when no camera culled, so a DoesNotContain check passes then
    /// while Single fails.
    /// </summary>
    private List<(Vector3[] Vertices, Color Color)> LastCull => _culls.Count > 0 ? _culls[^1] : [];

    private static Color ColorOf((Vector3[] Vertices, Color Color) shape) => shape.Color;

    /// <summary>The world bounds of a shape (batches are drawn at the origin).</summary>
    private static (Vector3 Min, Vector3 Max) Extent((Vector3[] Vertices, Color Color) shape)
    {
        // Starts inverted so that the first vertex sets both corners; a shape without vertices
        // keeps Min above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in shape.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>
    /// Alpha is compared too, which is how the circle's green at 0.2 is told from a green of
    /// another alpha.
    /// </summary>
    private static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;

    /// <summary>
    /// The first row is the control: with neither key nor toggle the charge stays away, so the
    /// other rows prove their own cause.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)] // the E key
    [InlineData(false, true, true)] // the InfiniteDash toggle
    public void Ready_WithoutACharge_RestoresItOnTheKeyOrWhileInfiniteDashIsOn(bool pressE, bool infinite, bool restored)
    {
        _rig.Dash.SetHasCharge(false);
        DebugSettings.SetDebugEnabled(DebugKit.InfiniteDash, infinite);
        if (pressE)
        {
            _rig.Input.Hold(Key.E);
        }
        RunFrame();

        Assert.Equal(restored, _rig.Dash.HasCharge());
    }

    [Fact]
    public void DashView_WhenOn_LabelsTheStateByChargeAndCirclesTheChargeOnly()
    {
        RunFrame();
        Assert.DoesNotContain(_gui.Labels, l => l.Text == "Ready");

        DebugSettings.SetDebugEnabled(DebugKit.Dash, true);
        RunFrame();
        Assert.Contains(_gui.Labels, l => l.Text == "Ready" && Same(Green, l.Tint));
        var circle = Assert.Single(LastCull, q => Same(Green with { A = 0.2f }, ColorOf(q)));
        var (min, max) = Extent(circle);
        // Half the circle's width along X is its radius.
        Assert.Equal(0.65f, (max.X - min.X) * 0.5f, 2);
        Assert.Equal(0.01f, max.Y, 3);

        _rig.Dash.SetHasCharge(false);
        RunFrame();
        Assert.Contains(_gui.Labels, l => l.Text == "Ready" && Same(Red, l.Tint));
        // Losing the charge must recolour the label, not add a red one beside the green, and must
        // remove the circle.
        Assert.DoesNotContain(_gui.Labels, l => Same(Green, l.Tint));
        Assert.DoesNotContain(LastCull, q => Same(Green with { A = 0.2f }, ColorOf(q)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TargetingView_WhenOn_ScoresEachCandidateAndDrawsTheRaysTheSweepAndItsHit(bool wallAhead)
    {
        DebugSettings.SetDebugEnabled(DebugKit.Targeting, true);
        // Here s is the squared distance, 1 + 25, and q the squared offset from the aim line along
        // Z, giving the label's 10 + 26 = 36.
        _rig.AddTarget(new Vector3(1f, 0f, 5f)); // s = 26, q = 1 (10 q = 10)
        if (wallAhead)
        {
            _rig.AddWall(new Vector3(-3f, 1f, 0f), new Vector3(1f, 3f, 20f)); // its face at x = -2.5
        }
        _rig.AimWithGamepad(new Vector3(wallAhead ? -1f : 0f, 0f, wallAhead ? 0f : 1f), 3);
        RunFrame();

        // The candidate is about 5.1 away, so a ray ending one unit short covers 4.1 and reaches z
        // = 4.1 * 5 / 5.1, about 4.0, in the middle of the accepted band.
        if (!wallAhead)
        {
            Assert.Contains(_gui.Labels, l => l.Text == "10 + 26 = 36" && Same(Color.White, l.Tint));
            // the centre ray and the two side rays towards the candidate, one unit short of it
            Assert.True(LastCull.Count(q => Same(Blue, ColorOf(q)) && Extent(q).Max.Z is > 3.5f and < 4.5f) >= 3);
        }
        // the sweep: a capsule half a unit wide around the free stretch of the aim
        var sweep = LastCull.Where(q => Same(Blue, ColorOf(q))).Select(Extent)
            .Where(e => wallAhead ? e.Max.Z - e.Min.Z > 0.9f && e.Min.X < -2.4f : e.Max.X - e.Min.X > 0.9f && e.Max.Z > 9.4f);
        // In the open the 9 unit aim plus the capsule's half unit cap ends near z = 9.5, past the
        // 9.4 limit; with the wall the cap reaches its face at x = -2.5, past -2.4.
        Assert.NotEmpty(sweep);
        var hit = LastCull.Where(q => Same(Red, ColorOf(q))).Select(Extent).ToList();
        if (wallAhead)
        {
            var sphere = Assert.Single(hit);
            Assert.Equal(-2.5f, (sphere.Min.X + sphere.Max.X) * 0.5f, 1);
            Assert.InRange((sphere.Max.Z - sphere.Min.Z) * 0.5f, 0.19f, 0.25f); // radius 0.2, drawn as ribbons
        }
        else
        {
            Assert.Empty(hit);
        }
    }
}
