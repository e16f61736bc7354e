// The shape kit's one-frame drawing queue: any code queues world shapes and screen texts with one static call;
// before a camera culls the queued shapes are appended to one reused mesh per depth mode (the colour in the vertex
// colours) and drawn for that frame, and the GUI pass draws the texts. The queued shapes and texts come from pools
// and the batches' arrays only grow, so a steady frame allocates nothing.
using System.Numerics;
using System.Runtime.InteropServices;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;

namespace Nightstep.Game.Shapes;

public class GDK
{
    /// <summary>Arcs drawn without a side count get one side per this many degrees (at least three).</summary>
    private const float AutoArcDegreesPerSide = 15f;
    private const int MinAutoArcSides = 3;
    private const float OpaqueAlpha = 0.99f;
    private const float AutoFillAlpha = 0.5f;
    private const string ColorProperty = "_Color";

    /// <summary>
    /// The kit's materials sort after the other transparent materials: each batch is one draw, so it cannot sort
    /// between them shape by shape, and hints and debug shapes belong on top of floor indicators.
    /// </summary>
    private const int DrawnAfterOtherTransparents = 1;

    private static readonly Vector3 _up = Vector3.UnitY;

    private static readonly ContextSlot<GDK> _instance = new();

    private static readonly Material? _depthBufferMaterial = MakeMaterial(Shader.TransparentZTest);
    private static readonly Material? _noDepthBufferMaterial = MakeMaterial(Shader.TransparentNoZTest);

    private static readonly Lazy<Texture> _whiteTexture = new(static () =>
    {
        var texture = new Texture(1, 1);
        texture.SetPixel(0, 0, Color.White);
        return texture;
    });

    // The queues, batches and pools of the current engine context's frames (see FrameState).
    private static readonly ContextSlot<FrameState> _frame = new();

    private static FrameState Frame => _frame.GetOrCreate(FrameState.Create);

    private static Stack<GDKShape> _pendingShapeRequests => Frame.PendingShapes;

    private static Stack<GDKText> _pendingTextRequests => Frame.PendingTexts;

    /// <summary>The queued shapes of one depth mode, appended into one mesh drawn with that mode's material.</summary>
    private static ShapeBatch _depthBatch => Frame.DepthBatch;

    private static ShapeBatch _noDepthBatch => Frame.NoDepthBatch;

    /// <summary>Where each shape drawn this frame went, in drawing order; forgotten when the frame ends.</summary>
    private static List<DrawnShape> _drawnShapes => Frame.DrawnShapes;

    // The render queue keeps each draw's material until the frame is drawn, so every caller mesh drawn through
    // DrawMesh needs its own colour holder: copies of the two materials, reused from frame to frame.
    private static List<Material> _depthMaterialPool => Frame.DepthMaterialPool;

    private static List<Material> _noDepthMaterialPool => Frame.NoDepthMaterialPool;

    private static ref int _depthMaterialsInUse => ref Frame.DepthMaterialsInUse;

    private static ref int _noDepthMaterialsInUse => ref Frame.NoDepthMaterialsInUse;

    // The shapes and texts the Draw calls queue, reused from frame to frame.
    private static List<ShapePool> _shapePools => Frame.ShapePools;

    private static ShapePool<GDKTriangle> _triangles => Frame.Triangles;

    private static ShapePool<GDKWireTriangle> _wireTriangles => Frame.WireTriangles;

    private static ShapePool<GDKQuad> _quads => Frame.Quads;

    private static ShapePool<GDKWireQuad> _wireQuads => Frame.WireQuads;

    private static ShapePool<GDKCircle> _circles => Frame.Circles;

    private static ShapePool<GDKWireCircle> _wireCircles => Frame.WireCircles;

    private static ShapePool<GDKArc> _arcs => Frame.Arcs;

    private static ShapePool<GDKWireArc> _wireArcs => Frame.WireArcs;

    private static ShapePool<GDKCylinder> _cylinders => Frame.Cylinders;

    private static ShapePool<GDKWireCylinder> _wireCylinders => Frame.WireCylinders;

    private static ShapePool<GDKSphere> _spheres => Frame.Spheres;

    private static ShapePool<GDKWireSphere> _wireSpheres => Frame.WireSpheres;

    private static ShapePool<GDKAABB> _boxes => Frame.Boxes;

    private static ShapePool<GDKWireAABB> _wireBoxes => Frame.WireBoxes;

    private static ShapePool<GDKOBB> _orientedBoxes => Frame.OrientedBoxes;

    private static ShapePool<GDKWireOBB> _wireOrientedBoxes => Frame.WireOrientedBoxes;

    private static ShapePool<GDKLine> _lines => Frame.Lines;

    private static ShapePool<GDKPoint> _points => Frame.Points;

    private static List<GDKText> _textPool => Frame.TextPool;

    private static ref int _textsInUse => ref Frame.TextsInUse;

    /// <summary>One engine context's queues, batches, colour holders and pools; made with the context's first use of
    /// the kit, which also hooks the end of that context's frames.</summary>
    private sealed class FrameState
    {
        public readonly Stack<GDKShape> PendingShapes = new();
        public readonly Stack<GDKText> PendingTexts = new();
        public readonly ShapeBatch DepthBatch = new("Shape kit, depth tested", _depthBufferMaterial);
        public readonly ShapeBatch NoDepthBatch = new("Shape kit, drawn over everything", _noDepthBufferMaterial);
        public readonly List<DrawnShape> DrawnShapes = new();
        public readonly List<Material> DepthMaterialPool = new();
        public readonly List<Material> NoDepthMaterialPool = new();
        public int DepthMaterialsInUse;
        public int NoDepthMaterialsInUse;
        public readonly List<ShapePool> ShapePools = new();
        public readonly ShapePool<GDKTriangle> Triangles;
        public readonly ShapePool<GDKWireTriangle> WireTriangles;
        public readonly ShapePool<GDKQuad> Quads;
        public readonly ShapePool<GDKWireQuad> WireQuads;
        public readonly ShapePool<GDKCircle> Circles;
        public readonly ShapePool<GDKWireCircle> WireCircles;
        public readonly ShapePool<GDKArc> Arcs;
        public readonly ShapePool<GDKWireArc> WireArcs;
        public readonly ShapePool<GDKCylinder> Cylinders;
        public readonly ShapePool<GDKWireCylinder> WireCylinders;
        public readonly ShapePool<GDKSphere> Spheres;
        public readonly ShapePool<GDKWireSphere> WireSpheres;
        public readonly ShapePool<GDKAABB> Boxes;
        public readonly ShapePool<GDKWireAABB> WireBoxes;
        public readonly ShapePool<GDKOBB> OrientedBoxes;
        public readonly ShapePool<GDKWireOBB> WireOrientedBoxes;
        public readonly ShapePool<GDKLine> Lines;
        public readonly ShapePool<GDKPoint> Points;
        public readonly List<GDKText> TextPool = new();
        public int TextsInUse;

        private FrameState()
        {
            Triangles = new(ShapePools, () => new GDKTriangle(default, default, default));
            WireTriangles = new(ShapePools, () => new GDKWireTriangle(default, default, default));
            Quads = new(ShapePools, () => new GDKQuad(default, default, default, default));
            WireQuads = new(ShapePools, () => new GDKWireQuad(default, default, default, default));
            Circles = new(ShapePools, () => new GDKCircle(default, default, default));
            WireCircles = new(ShapePools, () => new GDKWireCircle(default, default, default));
            Arcs = new(ShapePools, () => new GDKArc(default, default, default, default, default, default));
            WireArcs = new(ShapePools, () => new GDKWireArc(default, default, default, default, default, default));
            Cylinders = new(ShapePools, () => new GDKCylinder(default, default, default, default));
            WireCylinders = new(ShapePools, () => new GDKWireCylinder(default, default, default, default));
            Spheres = new(ShapePools, () => new GDKSphere(default, default));
            WireSpheres = new(ShapePools, () => new GDKWireSphere(default, default));
            Boxes = new(ShapePools, () => new GDKAABB(default, default));
            WireBoxes = new(ShapePools, () => new GDKWireAABB(default, default));
            OrientedBoxes = new(ShapePools, () => new GDKOBB(default, default, default));
            WireOrientedBoxes = new(ShapePools, () => new GDKWireOBB(default, default, default));
            Lines = new(ShapePools, () => new GDKLine(default, default));
            Points = new(ShapePools, () => new GDKPoint(default));
        }

        public static FrameState Create()
        {
            RenderQueue.FrameEnded += OnFrameEnded;
            return new FrameState();
        }
    }

    private GDK()
    {
    }

    public static void CreateInstance() => _instance.GetOrCreate(static () => new GDK());

    public static GDK GetInstance() => _instance.GetOrCreate(static () => new GDK());

    // ---- frame hooks ---------------------------------------------------------------------------------------------

    /// <summary>The per-frame step, first of the singletons: forgets the texts queued last frame.</summary>
    public void Update()
    {
        _pendingTextRequests.Clear();
        _textsInUse = 0;
    }

    /// <summary>
    /// Before a camera culls: appends every queued shape (the last queued first) to the batch of its depth mode, in
    /// its colour, and has each batch with anything in it drawn for this frame; then empties the queue, so a later
    /// camera of the same frame finds nothing left. A shape that fails to build is logged and left out. Where frames are
    /// not drawn (headless) no mesh is built.
    /// </summary>
    public static void DrawObjects(Camera camera)
    {
        if (!RenderSettings.FramesDrawn)
        {
            return; // nothing is drawn: the queue is emptied at the end of the frame all the same
        }
        if (_pendingShapeRequests.Count > 0)
        {
            var eye = GetGameCameraPosition();
            while (_pendingShapeRequests.Count > 0)
            {
                var shape = _pendingShapeRequests.Pop();
                var batch = shape.GetUseDepthBuffer() ? _depthBatch : _noDepthBatch;
                if (batch.Material is not null && batch.Append(shape, eye, _drawnShapes.Count, out var drawn))
                {
                    _drawnShapes.Add(drawn);
                }
            }
        }
        _depthBatch.Submit(camera, _drawnShapes);
        _noDepthBatch.Submit(camera, _drawnShapes);
    }

    /// <summary>The GUI pass: draws the queued texts as labels. May run several times per frame.</summary>
    public void OnGui()
    {
        var tint = ImmediateGui.Tint;
        try
        {
            foreach (var text in _pendingTextRequests)
            {
                var label = text.GetText();
                if (string.IsNullOrEmpty(label))
                {
                    continue;
                }
                var pos = text.GetScreenPos();
                var rect = new Rect(pos.X + 1f, Screen.Height - pos.Y + 1f, Screen.Width, Screen.Height);
                if (text.GetDrawShadow())
                {
                    ImmediateGui.Tint = Color.Black;
                    ImmediateGui.Label(rect, label);
                }
                rect.X -= 1f;
                rect.Y -= 1f;
                ImmediateGui.Tint = text.GetColor();
                ImmediateGui.Label(rect, label);
            }
        }
        finally
        {
            ImmediateGui.Tint = tint;
        }
    }

    // ---- colours -------------------------------------------------------------------------------------------------

    public static Color FadeColor(Color color, float fade) => color.WithAlpha(color.A * fade);

    /// <summary>The colour of a filled area: its own alpha when translucent, else half transparent.</summary>
    public static Color GetAutoFillColor(Color color) => color.A < OpaqueAlpha ? color : color.WithAlpha(AutoFillAlpha);

    public static Color GetAutoWireColor(Color color) => color.WithAlpha(1f);

    // ---- triangles and quads -------------------------------------------------------------------------------------

    public static void DrawTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer = true) =>
        Push(Triangle(p1, p2, p3, color, useDepthBuffer));

    public static void DrawWireTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer = true) =>
        Push(WireTriangle(p1, p2, p3, color, useDepthBuffer));

    public static void DrawFilledTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer = true)
    {
        Push(Triangle(p1, p2, p3, GetAutoFillColor(color), useDepthBuffer));
        Push(WireTriangle(p1, p2, p3, GetAutoWireColor(color), useDepthBuffer));
    }

    public static void DrawQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color, bool useDepthBuffer = true) =>
        Push(Quad(p1, p2, p3, p4, color, useDepthBuffer));

    public static void DrawWireQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color,
        bool useDepthBuffer = true) =>
        Push(WireQuad(p1, p2, p3, p4, color, useDepthBuffer));

    public static void DrawFilledQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color,
        bool useDepthBuffer = true)
    {
        Push(Quad(p1, p2, p3, p4, GetAutoFillColor(color), useDepthBuffer));
        Push(WireQuad(p1, p2, p3, p4, GetAutoWireColor(color), useDepthBuffer));
    }

    // ---- circles -------------------------------------------------------------------------------------------------

    public static void DrawCircle(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        DrawCircle(center, _up, radius, color, useDepthBuffer);

    public static void DrawCircle(Vector3 center, Vector3 normal, float radius, Color color, bool useDepthBuffer = true) =>
        Push(Circle(center, normal, radius, color, useDepthBuffer));

    public static void DrawWireCircle(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        DrawWireCircle(center, _up, radius, color, useDepthBuffer);

    public static void DrawWireCircle(Vector3 center, Vector3 normal, float radius, Color color,
        bool useDepthBuffer = true) =>
        Push(WireCircle(center, normal, radius, color, useDepthBuffer));

    public static void DrawFilledCircle(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        DrawFilledCircle(center, _up, radius, color, useDepthBuffer);

    public static void DrawFilledCircle(Vector3 center, Vector3 normal, float radius, Color color,
        bool useDepthBuffer = true)
    {
        Push(Circle(center, normal, radius, GetAutoFillColor(color), useDepthBuffer));
        Push(WireCircle(center, normal, radius, GetAutoWireColor(color), useDepthBuffer));
    }

    // ---- arcs ----------------------------------------------------------------------------------------------------

    /// <summary>The side count of an arc drawn without one: one side per 15 degrees, at least three.</summary>
    private static int GetAutoArcSides(float angleDeg) => Math.Max(MinAutoArcSides, (int)(angleDeg / AutoArcDegreesPerSide));

    public static void DrawArc(Vector3 center, Vector3 dir, float radius, float angleDeg, Color color,
        bool useDepthBuffer = true) =>
        DrawArc(center, _up, dir, radius, angleDeg, GetAutoArcSides(angleDeg), color, useDepthBuffer);

    public static void DrawArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg, Color color,
        bool useDepthBuffer = true) =>
        DrawArc(center, normal, dir, radius, angleDeg, GetAutoArcSides(angleDeg), color, useDepthBuffer);

    public static void DrawArc(Vector3 center, Vector3 dir, float radius, float angleDeg, int sides, Color color,
        bool useDepthBuffer = true) =>
        DrawArc(center, _up, dir, radius, angleDeg, sides, color, useDepthBuffer);

    public static void DrawArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg, int sides,
        Color color, bool useDepthBuffer = true) =>
        Push(Arc(center, normal, dir, radius, angleDeg, sides, color, useDepthBuffer));

    public static void DrawWireArc(Vector3 center, Vector3 dir, float radius, float angleDeg, Color color,
        bool useDepthBuffer = true) =>
        DrawWireArc(center, _up, dir, radius, angleDeg, GetAutoArcSides(angleDeg), color, useDepthBuffer);

    public static void DrawWireArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg,
        Color color, bool useDepthBuffer = true) =>
        DrawWireArc(center, normal, dir, radius, angleDeg, GetAutoArcSides(angleDeg), color, useDepthBuffer);

    public static void DrawWireArc(Vector3 center, Vector3 dir, float radius, float angleDeg, int sides, Color color,
        bool useDepthBuffer = true) =>
        DrawWireArc(center, _up, dir, radius, angleDeg, sides, color, useDepthBuffer);

    public static void DrawWireArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg,
        int sides, Color color, bool useDepthBuffer = true) =>
        Push(WireArc(center, normal, dir, radius, angleDeg, sides, color, useDepthBuffer));

    public static void DrawFilledArc(Vector3 center, Vector3 dir, float radius, float angleDeg, Color color,
        bool useDepthBuffer = true) =>
        DrawFilledArc(center, _up, dir, radius, angleDeg, GetAutoArcSides(angleDeg), color, useDepthBuffer);

    public static void DrawFilledArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg,
        Color color, bool useDepthBuffer = true) =>
        DrawFilledArc(center, normal, dir, radius, angleDeg, GetAutoArcSides(angleDeg), color, useDepthBuffer);

    public static void DrawFilledArc(Vector3 center, Vector3 dir, float radius, float angleDeg, int sides,
        Color color, bool useDepthBuffer = true) =>
        DrawFilledArc(center, _up, dir, radius, angleDeg, sides, color, useDepthBuffer);

    public static void DrawFilledArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg,
        int sides, Color color, bool useDepthBuffer = true)
    {
        Push(Arc(center, normal, dir, radius, angleDeg, sides, GetAutoFillColor(color), useDepthBuffer));
        Push(WireArc(center, normal, dir, radius, angleDeg, sides, GetAutoWireColor(color), useDepthBuffer));
    }

    // ---- cylinders and capsules ----------------------------------------------------------------------------------

    public static void DrawCylinder(Vector3 center, float radius, float length, Color color, bool useDepthBuffer = true) =>
        DrawCylinder(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        Push(Cylinder(center, normal, radius, length, color, useDepthBuffer));

    public static void DrawWireCylinder(Vector3 center, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        DrawWireCylinder(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawWireCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        Push(WireCylinder(center, normal, radius, length, color, useDepthBuffer));

    public static void DrawFilledCylinder(Vector3 center, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        DrawFilledCylinder(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawFilledCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true)
    {
        Push(Cylinder(center, normal, radius, length, GetAutoFillColor(color), useDepthBuffer));
        Push(WireCylinder(center, normal, radius, length, GetAutoWireColor(color), useDepthBuffer));
    }

    /// <summary>A cylinder with a sphere at each end; the end spheres always test depth.</summary>
    public static void DrawCapsule(Vector3 center, float radius, float length, Color color, bool useDepthBuffer = true) =>
        DrawCapsule(center, _up, radius, length, color, useDepthBuffer);

    /// <summary>A cylinder with a sphere at each end (at ± normal × length / 2); the end spheres always test depth.</summary>
    public static void DrawCapsule(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true)
    {
        DrawCylinder(center, normal, radius, length, color, useDepthBuffer);
        var half = normal * (length * 0.5f);
        DrawSphere(center + half, radius, color);
        DrawSphere(center - half, radius, color);
    }

    public static void DrawWireCapsule(Vector3 center, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        DrawWireCapsule(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawWireCapsule(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true)
    {
        DrawWireCylinder(center, normal, radius, length, color, useDepthBuffer);
        var half = normal * (length * 0.5f);
        DrawWireSphere(center + half, radius, color);
        DrawWireSphere(center - half, radius, color);
    }

    public static void DrawFilledCapsule(Vector3 center, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        DrawFilledCapsule(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawFilledCapsule(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true)
    {
        DrawFilledCylinder(center, normal, radius, length, color, useDepthBuffer);
        var half = normal * (length * 0.5f);
        DrawFilledSphere(center + half, radius, color);
        DrawFilledSphere(center - half, radius, color);
    }

    // ---- spheres and boxes ---------------------------------------------------------------------------------------

    public static void DrawSphere(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        Push(Sphere(center, radius, color, useDepthBuffer));

    public static void DrawWireSphere(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        Push(WireSphere(center, radius, color, useDepthBuffer));

    public static void DrawFilledSphere(Vector3 center, float radius, Color color, bool useDepthBuffer = true)
    {
        Push(Sphere(center, radius, GetAutoFillColor(color), useDepthBuffer));
        Push(WireSphere(center, radius, GetAutoWireColor(color), useDepthBuffer));
    }

    public static void DrawAABB(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer = true) =>
        Push(Box(center, halfExtents, color, useDepthBuffer));

    public static void DrawWireAABB(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer = true) =>
        Push(WireBox(center, halfExtents, color, useDepthBuffer));

    public static void DrawFilledAABB(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer = true)
    {
        Push(Box(center, halfExtents, GetAutoFillColor(color), useDepthBuffer));
        Push(WireBox(center, halfExtents, GetAutoWireColor(color), useDepthBuffer));
    }

    public static void DrawOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer = true) =>
        Push(OrientedBox(center, rotation, halfExtents, color, useDepthBuffer));

    public static void DrawWireOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer = true) =>
        Push(WireOrientedBox(center, rotation, halfExtents, color, useDepthBuffer));

    public static void DrawFilledOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer = true)
    {
        Push(OrientedBox(center, rotation, halfExtents, GetAutoFillColor(color), useDepthBuffer));
        Push(WireOrientedBox(center, rotation, halfExtents, GetAutoWireColor(color), useDepthBuffer));
    }

    // ---- lines, points, any shape --------------------------------------------------------------------------------

    public static void DrawLine(Vector3 p1, Vector3 p2, Color color, bool useDepthBuffer = true) =>
        Push(Line(p1, p2, color, useDepthBuffer));

    /// <summary>A line from the ray's origin to its point at <paramref name="dist"/>.</summary>
    public static void DrawPhysRay(Ray ray, float dist, Color color, bool useDepthBuffer = true) =>
        Push(Line(ray.Origin, ray.GetPoint(dist), color, useDepthBuffer));

    public static void DrawPoint(Vector3 point, Color color, bool useDepthBuffer = true) =>
        Push(Point(point, color, useDepthBuffer));

    /// <summary>Queues the given shape as it is, with its own colour and depth flag.</summary>
    public static void DrawShape(GDKShape shape) => Push(shape);

    /// <summary>
    /// Draws <paramref name="mesh"/> for this frame, for every camera, at the world origin on the default layer,
    /// tinted with <paramref name="color"/>. The caller keeps ownership of the mesh.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Color color, bool useDepthBuffer)
    {
        if (mesh is null)
        {
            return;
        }
        var material = useDepthBuffer
            ? TakeMaterial(_depthBufferMaterial, _depthMaterialPool, ref _depthMaterialsInUse)
            : TakeMaterial(_noDepthBufferMaterial, _noDepthMaterialPool, ref _noDepthMaterialsInUse);
        if (material is null)
        {
            return;
        }
        material.SetColor(ColorProperty, color);
        RenderQueue.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
    }

    // ---- texts ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// A text at a screen position: taken as a fraction of the screen when both coordinates are at most 1,
    /// else as pixels (see <see cref="DrawTextScreenPoint"/>).
    /// </summary>
    public static void DrawText(string text, Vector2 screenPos, Color color, bool drawShadow = false)
    {
        if (screenPos.X <= 1f && screenPos.Y <= 1f)
        {
            DrawTextScreenPosNormalized(text, screenPos, color, drawShadow);
        }
        else
        {
            DrawTextScreenPoint(text, screenPos, color, drawShadow);
        }
    }

    /// <summary>A text with its top-left corner <paramref name="screenPos"/> pixels from the screen's top-left corner.</summary>
    public static void DrawTextScreenPoint(string text, Vector2 screenPos, Color color, bool drawShadow = false) =>
        _pendingTextRequests.Push(TakeText().SetScreenPoint(text, screenPos, color, drawShadow));

    /// <summary>A text at a fraction of the screen size, (0.5, 0.5) being the centre.</summary>
    public static void DrawTextScreenPosNormalized(string text, Vector2 screenPos, Color color, bool drawShadow = false) =>
        DrawTextScreenPoint(text, screenPos * new Vector2(Screen.Width, Screen.Height), color, drawShadow);

    /// <summary>A text with its top-left corner where <paramref name="worldPos"/> appears on screen; nothing behind the camera.</summary>
    public static void DrawText(string text, Vector3 worldPos, Color color, bool drawShadow = false) =>
        _pendingTextRequests.Push(TakeText().SetWorldPoint(text, worldPos, color, drawShadow));

    /// <summary>Draws a line of <paramref name="width"/> pixels in GUI coordinates at once; call it in the GUI pass.</summary>
    public static void DrawLineInEditor(Vector2 pointA, Vector2 pointB, float width, Color color)
    {
        var matrix = ImmediateGui.Matrix;
        var tint = ImmediateGui.Tint;
        try
        {
            ImmediateGui.Tint = color;
            var angle = MathF.Atan2(pointB.Y - pointA.Y, pointB.X - pointA.X);
            ImmediateGui.Matrix = Matrix3x2.CreateRotation(angle, pointA) * matrix;
            ImmediateGui.DrawTexture(new Rect(pointA.X, pointA.Y, Vector2.Distance(pointA, pointB), width), WhiteTexture);
        }
        finally
        {
            ImmediateGui.Matrix = matrix;
            ImmediateGui.Tint = tint;
        }
    }

    // ---- internals -----------------------------------------------------------------------------------------------

    /// <summary>The camera that ribbons face and world texts project through: the bootstrap's, else the main one.</summary>
    internal static Camera? GetGameCamera() => SingletonManager.GetCamera();

    /// <summary>Where the ribbons turn to face: the game camera, else the origin.</summary>
    internal static Vector3 GetGameCameraPosition() => GetGameCamera() is { } camera ? camera.Transform.Position : Vector3.Zero;

    /// <summary>Where each shape drawn this frame lies in its batch mesh, in drawing order (until the frame ends).</summary>
    internal static IReadOnlyList<DrawnShape> DrawnShapes => _drawnShapes;

    private static void Push(GDKShape shape)
    {
        if (shape is not null)
        {
            _pendingShapeRequests.Push(shape);
        }
    }

    private static Texture WhiteTexture => _whiteTexture.Value;

    private static Material? MakeMaterial(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        return shader is null ? null : new Material(shader) { RenderQueueOffset = DrawnAfterOtherTransparents };
    }

    private static Material? TakeMaterial(Material? template, List<Material> pool, ref int inUse)
    {
        if (template is null)
        {
            return null;
        }
        if (inUse == pool.Count)
        {
            pool.Add(new Material(template));
        }
        return pool[inUse++];
    }

    /// <summary>
    /// After every camera of the frame drew: empties the batches, frees the colour holders, takes the queued shapes
    /// back, and drops shapes no camera was there to draw (they belong to this frame only).
    /// </summary>
    private static void OnFrameEnded()
    {
        _depthBatch.Clear();
        _noDepthBatch.Clear();
        _drawnShapes.Clear();
        _depthMaterialsInUse = 0;
        _noDepthMaterialsInUse = 0;
        _pendingShapeRequests.Clear();
        foreach (var pool in _shapePools)
        {
            pool.ReturnAll();
        }
    }

    // ---- pooled shapes and texts ---------------------------------------------------------------------------------

    private static GDKTriangle Triangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer)
    {
        var s = _triangles.Take(color, useDepthBuffer);
        (s._p1, s._p2, s._p3) = (p1, p2, p3);
        return s;
    }

    private static GDKWireTriangle WireTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer)
    {
        var s = _wireTriangles.Take(color, useDepthBuffer);
        (s._p1, s._p2, s._p3) = (p1, p2, p3);
        return s;
    }

    private static GDKQuad Quad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color, bool useDepthBuffer)
    {
        var s = _quads.Take(color, useDepthBuffer);
        (s._p1, s._p2, s._p3, s._p4) = (p1, p2, p3, p4);
        return s;
    }

    private static GDKWireQuad WireQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color, bool useDepthBuffer)
    {
        var s = _wireQuads.Take(color, useDepthBuffer);
        (s._p1, s._p2, s._p3, s._p4) = (p1, p2, p3, p4);
        return s;
    }

    private static GDKCircle Circle(Vector3 center, Vector3 normal, float radius, Color color, bool useDepthBuffer)
    {
        var s = _circles.Take(color, useDepthBuffer);
        (s._center, s._normal, s._radius, s._sides) = (center, normal, radius, GDKCircle.default_sides);
        return s;
    }

    private static GDKWireCircle WireCircle(Vector3 center, Vector3 normal, float radius, Color color, bool useDepthBuffer)
    {
        var s = _wireCircles.Take(color, useDepthBuffer);
        (s._center, s._normal, s._radius) = (center, normal, radius);
        return s;
    }

    private static GDKArc Arc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg, int sides,
        Color color, bool useDepthBuffer)
    {
        var s = _arcs.Take(color, useDepthBuffer);
        (s._center, s._normal, s._dir, s._radius, s._angleDeg, s._sides) = (center, normal, dir, radius, angleDeg, sides);
        return s;
    }

    private static GDKWireArc WireArc(Vector3 center, Vector3 normal, Vector3 dir, float radius, float angleDeg,
        int sides, Color color, bool useDepthBuffer)
    {
        var s = _wireArcs.Take(color, useDepthBuffer);
        (s._center, s._normal, s._dir, s._radius, s._angleDeg, s._sides) = (center, normal, dir, radius, angleDeg, sides);
        return s;
    }

    private static GDKCylinder Cylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer)
    {
        var s = _cylinders.Take(color, useDepthBuffer);
        (s._center, s._normal, s._radius, s._length) = (center, normal, radius, length);
        return s;
    }

    private static GDKWireCylinder WireCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer)
    {
        var s = _wireCylinders.Take(color, useDepthBuffer);
        (s._center, s._normal, s._radius, s._length) = (center, normal, radius, length);
        return s;
    }

    private static GDKSphere Sphere(Vector3 center, float radius, Color color, bool useDepthBuffer)
    {
        var s = _spheres.Take(color, useDepthBuffer);
        (s._center, s._radius) = (center, radius);
        return s;
    }

    private static GDKWireSphere WireSphere(Vector3 center, float radius, Color color, bool useDepthBuffer)
    {
        var s = _wireSpheres.Take(color, useDepthBuffer);
        (s._center, s._radius) = (center, radius);
        return s;
    }

    private static GDKAABB Box(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer)
    {
        var s = _boxes.Take(color, useDepthBuffer);
        (s._center, s._halfExtents) = (center, halfExtents);
        return s;
    }

    private static GDKWireAABB WireBox(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer)
    {
        var s = _wireBoxes.Take(color, useDepthBuffer);
        (s._center, s._halfExtents) = (center, halfExtents);
        return s;
    }

    private static GDKOBB OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer)
    {
        var s = _orientedBoxes.Take(color, useDepthBuffer);
        (s._center, s._rotation, s._halfExtents) = (center, rotation, halfExtents);
        return s;
    }

    private static GDKWireOBB WireOrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer)
    {
        var s = _wireOrientedBoxes.Take(color, useDepthBuffer);
        (s._center, s._rotation, s._halfExtents) = (center, rotation, halfExtents);
        return s;
    }

    private static GDKLine Line(Vector3 p1, Vector3 p2, Color color, bool useDepthBuffer)
    {
        var s = _lines.Take(color, useDepthBuffer);
        (s._p1, s._p2) = (p1, p2);
        return s;
    }

    private static GDKPoint Point(Vector3 point, Color color, bool useDepthBuffer)
    {
        var s = _points.Take(color, useDepthBuffer);
        s._p1 = point;
        return s;
    }

    private static GDKText TakeText()
    {
        if (_textsInUse == _textPool.Count)
        {
            _textPool.Add(new GDKText(string.Empty, Vector2.Zero, Color.White, false));
        }
        return _textPool[_textsInUse++];
    }

    /// <summary>Shapes of one kind for the Draw calls: taken in turn during a frame, all taken back when it ends.</summary>
    private abstract class ShapePool
    {
        protected ShapePool(List<ShapePool> all) => all.Add(this);

        public abstract void ReturnAll();
    }

    private sealed class ShapePool<T> : ShapePool
        where T : GDKShape
    {
        private readonly List<T> _shapes = new();
        private readonly Func<T> _create;
        private int _inUse;

        public ShapePool(List<ShapePool> all, Func<T> create)
            : base(all) => _create = create;

        public T Take(Color color, bool useDepthBuffer)
        {
            if (_inUse == _shapes.Count)
            {
                _shapes.Add(_create());
            }
            var shape = _shapes[_inUse++];
            shape._color = color;
            shape._useDepthBuffer = useDepthBuffer;
            return shape;
        }

        public override void ReturnAll() => _inUse = 0;
    }

    /// <summary>
    /// The shapes of one depth mode this frame: a reused builder, the mesh the render queue draws of it, and where
    /// each shape lies in it. The shapes' triangles are put back to front for each camera, as the renderer orders
    /// every other transparent draw (by the centre of the bounds, ties in the order the shapes were built).
    /// </summary>
    private sealed class ShapeBatch
    {
        private static readonly Comparison<ShapeRange> _backToFront = BackToFront;

        private readonly List<ShapeRange> _ranges = new();
        private int[] _sortScratch = new int[1536];
        private Camera? _sortedFor;
        private int _sortedCount;
        private bool _changed;
        private bool _queued;

        public ShapeBatch(string name, Material? material)
        {
            Material = material;
            Mesh = new Mesh { Name = name };
        }

        public ShapeBuilder Builder { get; } = new(1024, 1536);

        public Mesh Mesh { get; }

        public Material? Material { get; }

        /// <summary>Appends one shape in its colour; false (logged, nothing kept) when it fails to build.</summary>
        public bool Append(GDKShape shape, Vector3 eye, int order, out DrawnShape drawn)
        {
            var firstVertex = Builder.VertexCount;
            var firstIndex = Builder.IndexCount;
            Builder.Eye = eye;
            Builder.Color = shape.GetColor();
            try
            {
                shape.AppendTo(Builder);
            }
            catch (Exception ex)
            {
                Builder.Truncate(firstVertex, firstIndex);
                Log.Warning($"Shape {shape.GetType().Name} could not be built: {ex.Message}");
                drawn = default;
                return false;
            }
            var vertexCount = Builder.VertexCount - firstVertex;
            var indexCount = Builder.IndexCount - firstIndex;
            drawn = new DrawnShape(Mesh, Material!, firstVertex, vertexCount, firstIndex, indexCount);
            if (indexCount > 0)
            {
                var vertices = Builder.Vertices.Slice(firstVertex, vertexCount);
                var min = vertices[0];
                var max = vertices[0];
                foreach (var v in vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                _ranges.Add(new ShapeRange { FirstIndex = firstIndex, IndexCount = indexCount, Center = (min + max) * 0.5f, Order = order });
                _changed = true;
            }
            return true;
        }

        /// <summary>Orders the shapes for <paramref name="camera"/>, points the mesh at the result and queues it once this frame.</summary>
        public void Submit(Camera camera, List<DrawnShape> drawn)
        {
            if (_ranges.Count == 0 || Material is null)
            {
                return;
            }
            if (_sortedFor != camera || _sortedCount != _ranges.Count)
            {
                SortBackToFront(camera, drawn);
                _sortedFor = camera;
                _sortedCount = _ranges.Count;
                _changed = true;
            }
            if (_changed)
            {
                Builder.CopyInto(Mesh);
                _changed = false;
            }
            if (!_queued)
            {
                RenderQueue.DrawMesh(Mesh, Matrix4x4.Identity, Material, 0);
                _queued = true;
            }
        }

        public void Clear()
        {
            Builder.Clear();
            _ranges.Clear();
            _sortedFor = null;
            _sortedCount = 0;
            _changed = false;
            _queued = false;
        }

        private void SortBackToFront(Camera camera, List<DrawnShape> drawn)
        {
            var view = camera.ViewMatrix;
            var forward = new Vector3(view.M13, view.M23, view.M33);
            var ranges = CollectionsMarshal.AsSpan(_ranges);
            foreach (ref var r in ranges)
            {
                r.Depth = Vector3.Dot(r.Center, forward) + view.M43;
            }
            ranges.Sort(_backToFront);
            var indices = Builder.IndexSpan;
            if (_sortScratch.Length < indices.Length)
            {
                _sortScratch = new int[Math.Max(indices.Length, _sortScratch.Length * 2)];
            }
            var at = 0;
            foreach (ref var r in ranges)
            {
                indices.Slice(r.FirstIndex, r.IndexCount).CopyTo(_sortScratch.AsSpan(at));
                r.FirstIndex = at;
                drawn[r.Order] = drawn[r.Order] with { FirstIndex = at };
                at += r.IndexCount;
            }
            _sortScratch.AsSpan(0, at).CopyTo(indices);
        }

        private static int BackToFront(ShapeRange a, ShapeRange b)
        {
            var c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }

        /// <summary>One shape's triangles in the batch, the centre of its bounds, and its place in the build order.</summary>
        private struct ShapeRange
        {
            public int FirstIndex;
            public int IndexCount;
            public Vector3 Center;
            public float Depth;
            public int Order;
        }
    }
}

/// <summary>One shape drawn this frame: its vertices and indices in the batch mesh of its depth mode.</summary>
internal readonly record struct DrawnShape(Mesh Batch, Material Material, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);
