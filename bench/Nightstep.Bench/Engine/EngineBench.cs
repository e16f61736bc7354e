// The engine suite: copying a template, one headless frame of a populated world, and the same world paused with a
// small menu that runs while paused.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;

namespace Nightstep.Bench.Engine;

/// <summary>
/// Times three operations of the entity world through BenchHarness, which warms each one up and
/// prints its medians. Each scenario resets the world and builds its population before handing over
/// a delegate, so the setup is not timed. The two frame scenarios create the same 1000 Mover
/// entities, so their figures can be compared: one updates them, the other holds them paused while
/// a small menu runs. The template scenario copies a chain of entities that carry Payload
/// components.
/// </summary>
public static class EngineBench
{
    private const int EntitiesPerFrame = 1000;
    private const int TemplateChildren = 9;
    private const int ComponentsPerEntity = 5;

    public static void Run()
    {
        Log.Echo = false;
        InstantiateAndDestroy();
        HeadlessFrame();
        PausedFrame();
    }

    private static void InstantiateAndDestroy()
    {
        World.Reset();
        var template = BuildTemplate();
        // The component count goes into the label before the harness starts, so walking the
        // template is not part of the figure; the copy and its destruction are timed as one
        // operation.
        BenchHarness.Measure($"instantiate + destroy, template of {CountComponents(template)} components", () =>
        {
            var copy = World.Instantiate(template);
            World.Destroy(copy);
        }, opsPerSample: 200);
    }

    private static void HeadlessFrame()
    {
        World.Reset();
        for (var i = 0; i < EntitiesPerFrame; i++)
        {
            var e = new Entity("Mover " + i);
            e.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            e.AddComponent<Mover>();
        }
        var driver = new FrameDriver(new HeadlessPlatform());
        BenchHarness.Measure($"headless frame, {EntitiesPerFrame} entities x 1 component", () => driver.RunFrame(1f / 60f), opsPerSample: 100);
    }

    private static void PausedFrame()
    {
        World.Reset();
        for (var i = 0; i < EntitiesPerFrame; i++)
        {
            var e = new Entity("Mover " + i);
            e.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            e.AddComponent<Mover>();
        }
        var menu = new Entity("Menu");
        // The menu entity and its six buttons make the 7 in the printed name, but only the buttons
        // carry a Mover.
        for (var i = 0; i < 6; i++)
        {
            new Entity("Button " + i, menu.Transform).AddComponent<Mover>();
        }
        // Marks the menu to go on running; the 1000 movers above are not marked, so the pause set
        // next holds them.
        World.RunWhilePaused(menu);
        World.Paused = true;
        var driver = new FrameDriver(new HeadlessPlatform());
        BenchHarness.Measure($"paused headless frame, {EntitiesPerFrame} entities held, a menu of 7 running", () => driver.RunFrame(1f / 60f), opsPerSample: 100);
    }

    /// <summary>
    /// Each part is parented to the one before it, so the result is a chain ten entities deep (the
    /// loop runs from 0 to 9 inclusive, 0 being the root) with 10 x 5 = 50 Payloads.
    /// </summary>
    private static Entity BuildTemplate()
    {
        var mesh = new Mesh { Name = "shared" };
        var settings = new BenchSettings();
        var root = Entity.CreateTemplate("Template");
        var parent = root;
        for (var child = 0; child <= TemplateChildren; child++)
        {
            var e = child == 0 ? root : new Entity("Part " + child, parent.Transform);
            for (var c = 0; c < ComponentsPerEntity; c++)
            {
                var b = e.AddComponent<Payload>();
                b.p_speed = c;
                // Every payload points back at the root inside the template and at one mesh and
                // one settings object shared by all, while its list and array are its own, so a
                // copy meets both kinds of reference.
                b.p_target = root.Transform;
                b.p_mesh = mesh;
                b.p_settings = settings;
                b.p_points.Add(new Vector3(c, 0f, 0f));
                b.p_weights = new float[] { 1f, 2f, 3f };
                b.p_label = "part";
            }
            parent = e;
        }
        return root;
    }

    private static int CountComponents(Entity e)
    {
        var n = e.Components.Count;
        foreach (var c in e.Transform.Children)
        {
            n += CountComponents(c.Entity);
        }
        return n;
    }

    private sealed class Mover : Component
    {
        public float p_speed = 1f;

        protected internal override void Update()
        {
            var t = Transform;
            t.LocalPosition += new Vector3(0f, 0f, p_speed * Nightstep.Engine.Timing.GameTime.DeltaTime);
        }
    }

    private sealed class BenchSettings : DataAsset
    {
        public float p_value = 1f;
    }

    /// <summary>
    /// Has no Update of its own; it gives the copy numbers, text, references, a list, an array and
    /// one field marked NonSerialized to deal with.
    /// </summary>
    private sealed class Payload : Component
    {
        public float p_speed;
        public string p_label = "";
        public Transform? p_target;
        public Mesh? p_mesh;
        public BenchSettings? p_settings;
        public List<Vector3> p_points = new();
        public float[] p_weights = Array.Empty<float>();
        public Vector3 p_offset = new(0f, 1f, 0f);
        public int p_count = 3;
        public bool p_flag = true;
        [NonSerialized] public float _timer = 0.5f;
    }
}
