// The shape kit's one-frame drawing queue: any code queues world shapes and screen texts with one static call;
// before a camera culls the queued shapes become meshes drawn for that frame, and the GUI pass draws the texts.
// Not for persistent scenery: every queued shape builds a fresh mesh each frame.
using System.Numerics;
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

    private static readonly Vector3 _up = Vector3.UnitY;

    private static GDK? _instance;

    private static readonly Stack<GDKShape> _pendingShapeRequests = new();
    private static readonly Stack<GDKText> _pendingTextRequests = new();
    private static readonly Material? _depthBufferMaterial = MakeMaterial(Shader.TransparentZTest);
    private static readonly Material? _noDepthBufferMaterial = MakeMaterial(Shader.TransparentNoZTest);

    // The render queue keeps each draw's material until the frame is drawn, so every draw needs its own colour
    // holder: copies of the two materials, reused from frame to frame.
    private static readonly List<Material> _depthMaterialPool = new();
    private static readonly List<Material> _noDepthMaterialPool = new();
    private static int _depthMaterialsInUse;
    private static int _noDepthMaterialsInUse;

    /// <summary>Meshes built from queued shapes, released once the frame has been rendered.</summary>
    private static readonly List<Mesh> _meshesInFlight = new();

    private static Texture? _whiteTexture;

    static GDK() => RenderQueue.FrameEnded += OnFrameEnded;

    private GDK()
    {
    }

    public static void CreateInstance()
    {
        if (_instance is null)
        {
            _instance = new GDK();
        }
    }

    public static GDK GetInstance()
    {
        if (_instance is null)
        {
            CreateInstance();
        }
        return _instance!;
    }

    // ---- frame hooks ---------------------------------------------------------------------------------------------

    /// <summary>The per-frame step, first of the singletons: forgets the texts queued last frame.</summary>
    public void Update() => _pendingTextRequests.Clear();

    /// <summary>
    /// Before a camera culls: builds and draws every queued shape for this frame (the last queued first), then
    /// empties the queue, so a later camera of the same frame finds nothing left.
    /// </summary>
    public static void DrawObjects(Camera camera)
    {
        while (_pendingShapeRequests.Count > 0)
        {
            var shape = _pendingShapeRequests.Pop();
            Mesh mesh;
            try
            {
                mesh = shape.GetMesh();
            }
            catch (Exception ex)
            {
                Log.Warning($"Shape {shape.GetType().Name} could not be built: {ex.Message}");
                continue;
            }
            _meshesInFlight.Add(mesh);
            DrawMesh(mesh, shape.GetColor(), shape.GetUseDepthBuffer());
        }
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
        Push(new GDKTriangle(p1, p2, p3, color, useDepthBuffer));

    public static void DrawWireTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer = true) =>
        Push(new GDKWireTriangle(p1, p2, p3, color, useDepthBuffer));

    public static void DrawFilledTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Color color, bool useDepthBuffer = true)
    {
        Push(new GDKTriangle(p1, p2, p3, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireTriangle(p1, p2, p3, GetAutoWireColor(color), useDepthBuffer));
    }

    public static void DrawQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color, bool useDepthBuffer = true) =>
        Push(new GDKQuad(p1, p2, p3, p4, color, useDepthBuffer));

    public static void DrawWireQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color,
        bool useDepthBuffer = true) =>
        Push(new GDKWireQuad(p1, p2, p3, p4, color, useDepthBuffer));

    public static void DrawFilledQuad(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Color color,
        bool useDepthBuffer = true)
    {
        Push(new GDKQuad(p1, p2, p3, p4, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireQuad(p1, p2, p3, p4, GetAutoWireColor(color), useDepthBuffer));
    }

    // ---- circles -------------------------------------------------------------------------------------------------

    public static void DrawCircle(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        DrawCircle(center, _up, radius, color, useDepthBuffer);

    public static void DrawCircle(Vector3 center, Vector3 normal, float radius, Color color, bool useDepthBuffer = true) =>
        Push(new GDKCircle(center, normal, radius, color, useDepthBuffer));

    public static void DrawWireCircle(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        DrawWireCircle(center, _up, radius, color, useDepthBuffer);

    public static void DrawWireCircle(Vector3 center, Vector3 normal, float radius, Color color,
        bool useDepthBuffer = true) =>
        Push(new GDKWireCircle(center, normal, radius, color, useDepthBuffer));

    public static void DrawFilledCircle(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        DrawFilledCircle(center, _up, radius, color, useDepthBuffer);

    public static void DrawFilledCircle(Vector3 center, Vector3 normal, float radius, Color color,
        bool useDepthBuffer = true)
    {
        Push(new GDKCircle(center, normal, radius, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireCircle(center, normal, radius, GetAutoWireColor(color), useDepthBuffer));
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
        Push(new GDKArc(center, normal, dir, radius, angleDeg, sides, color, useDepthBuffer));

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
        Push(new GDKWireArc(center, normal, dir, radius, angleDeg, sides, color, useDepthBuffer));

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
        Push(new GDKArc(center, normal, dir, radius, angleDeg, sides, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireArc(center, normal, dir, radius, angleDeg, sides, GetAutoWireColor(color), useDepthBuffer));
    }

    // ---- cylinders and capsules ----------------------------------------------------------------------------------

    public static void DrawCylinder(Vector3 center, float radius, float length, Color color, bool useDepthBuffer = true) =>
        DrawCylinder(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        Push(new GDKCylinder(center, normal, radius, length, color, useDepthBuffer));

    public static void DrawWireCylinder(Vector3 center, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        DrawWireCylinder(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawWireCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        Push(new GDKWireCylinder(center, normal, radius, length, color, useDepthBuffer));

    public static void DrawFilledCylinder(Vector3 center, float radius, float length, Color color,
        bool useDepthBuffer = true) =>
        DrawFilledCylinder(center, _up, radius, length, color, useDepthBuffer);

    public static void DrawFilledCylinder(Vector3 center, Vector3 normal, float radius, float length, Color color,
        bool useDepthBuffer = true)
    {
        Push(new GDKCylinder(center, normal, radius, length, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireCylinder(center, normal, radius, length, GetAutoWireColor(color), useDepthBuffer));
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
        Push(new GDKSphere(center, radius, color, useDepthBuffer));

    public static void DrawWireSphere(Vector3 center, float radius, Color color, bool useDepthBuffer = true) =>
        Push(new GDKWireSphere(center, radius, color, useDepthBuffer));

    public static void DrawFilledSphere(Vector3 center, float radius, Color color, bool useDepthBuffer = true)
    {
        Push(new GDKSphere(center, radius, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireSphere(center, radius, GetAutoWireColor(color), useDepthBuffer));
    }

    public static void DrawAABB(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer = true) =>
        Push(new GDKAABB(center, halfExtents, color, useDepthBuffer));

    public static void DrawWireAABB(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer = true) =>
        Push(new GDKWireAABB(center, halfExtents, color, useDepthBuffer));

    public static void DrawFilledAABB(Vector3 center, Vector3 halfExtents, Color color, bool useDepthBuffer = true)
    {
        Push(new GDKAABB(center, halfExtents, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireAABB(center, halfExtents, GetAutoWireColor(color), useDepthBuffer));
    }

    public static void DrawOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer = true) =>
        Push(new GDKOBB(center, rotation, halfExtents, color, useDepthBuffer));

    public static void DrawWireOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer = true) =>
        Push(new GDKWireOBB(center, rotation, halfExtents, color, useDepthBuffer));

    public static void DrawFilledOBB(Vector3 center, Quaternion rotation, Vector3 halfExtents, Color color,
        bool useDepthBuffer = true)
    {
        Push(new GDKOBB(center, rotation, halfExtents, GetAutoFillColor(color), useDepthBuffer));
        Push(new GDKWireOBB(center, rotation, halfExtents, GetAutoWireColor(color), useDepthBuffer));
    }

    // ---- lines, points, any shape --------------------------------------------------------------------------------

    public static void DrawLine(Vector3 p1, Vector3 p2, Color color, bool useDepthBuffer = true) =>
        Push(new GDKLine(p1, p2, color, useDepthBuffer));

    /// <summary>A line from the ray's origin to its point at <paramref name="dist"/>.</summary>
    public static void DrawPhysRay(Ray ray, float dist, Color color, bool useDepthBuffer = true) =>
        Push(new GDKLine(ray.Origin, ray.GetPoint(dist), color, useDepthBuffer));

    public static void DrawPoint(Vector3 point, Color color, bool useDepthBuffer = true) =>
        Push(new GDKPoint(point, color, useDepthBuffer));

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
        _pendingTextRequests.Push(new GDKText(text, screenPos, color, drawShadow));

    /// <summary>A text at a fraction of the screen size, (0.5, 0.5) being the centre.</summary>
    public static void DrawTextScreenPosNormalized(string text, Vector2 screenPos, Color color, bool drawShadow = false) =>
        DrawTextScreenPoint(text, screenPos * new Vector2(Screen.Width, Screen.Height), color, drawShadow);

    /// <summary>A text with its top-left corner where <paramref name="worldPos"/> appears on screen; nothing behind the camera.</summary>
    public static void DrawText(string text, Vector3 worldPos, Color color, bool drawShadow = false) =>
        _pendingTextRequests.Push(new GDKText(text, worldPos, color, drawShadow));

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

    private static void Push(GDKShape shape)
    {
        if (shape is not null)
        {
            _pendingShapeRequests.Push(shape);
        }
    }

    private static Texture WhiteTexture
    {
        get
        {
            if (_whiteTexture is null)
            {
                _whiteTexture = new Texture(1, 1);
                _whiteTexture.SetPixel(0, 0, Color.White);
            }
            return _whiteTexture;
        }
    }

    private static Material? MakeMaterial(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        return shader is null ? null : new Material(shader);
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
    /// After every camera of the frame drew: releases the meshes built for it, frees the colour holders, and drops
    /// shapes no camera was there to draw (they belong to this frame only).
    /// </summary>
    private static void OnFrameEnded()
    {
        foreach (var mesh in _meshesInFlight)
        {
            mesh.Release();
        }
        _meshesInFlight.Clear();
        _depthMaterialsInUse = 0;
        _noDepthMaterialsInUse = 0;
        _pendingShapeRequests.Clear();
    }
}
