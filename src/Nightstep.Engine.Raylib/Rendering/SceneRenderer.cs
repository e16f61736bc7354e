// Draws what each camera sees: raises the camera's before-cull notification, builds its draw list, then draws the
// opaque meshes front to back (small ones of one material merged into one draw, see DrawBatcher) and the transparent
// ones back to front with the programs behind the engine's shader names. Matrices are the engine's own (left-handed
// world, OpenGL clip space), so no axis is flipped here.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Rendering;
using Raylib_cs;
using EngineColor = Nightstep.Engine.Mathematics.Color;
using Rl = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib.Rendering;

/// <summary>
/// Turns the enabled cameras into GPU draws, one camera at a time, mixing its own vertex array
/// draws with raylib's immediate batch. DrawCameras runs DrawCamera for each, which sets matrices
/// and lights and passes items to Draw; that picks mesh, program and state, or hands line meshes to
/// DrawLines. The last bound program, depth and cull settings are remembered to skip repeated
/// calls, so state changes must go through UseProgram, SetDepth and SetCull. RestoreState forgets
/// them after each camera. EndFrame comes after drawing, since it frees GPU meshes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly DrawList _list = new();
    private readonly DrawBatcher _batcher = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly WarnOnce _warnings = new();

    /// <summary>
    /// The program bound last, or null when none is; Flush resets it because drawing the batch
    /// unbinds the program.
    /// </summary>
    private GpuProgram? _program;
    /// <summary>
    /// Null means unknown and equals neither true nor false, so the next SetDepth applies its
    /// value.
    /// </summary>
    private bool? _depthTest;
    private bool? _depthWrite;
    /// <summary>
    /// The starting value -2 matches no mode, so the first SetCull takes effect.
    /// </summary>
    private int _cull = -2; // -1 off, else the face culled
    private Matrix4x4 _viewProjection;

    /// <summary>Called after each camera's meshes, with that camera (the particles draw here).</summary>
    public Action<Camera>? AfterCamera { get; set; }

    /// <summary>
    /// Counts drawn mesh chunks and line meshes since DrawCameras began; what AfterCamera draws is
    /// not included.
    /// </summary>
    public int DrawCalls { get; private set; }

    public int CulledCount { get; private set; }

    public int CachedMeshCount => _meshes.Count;

    /// <summary>Draws every enabled camera in depth order; the first clears the screen to its background colour.</summary>
    public void DrawCameras(bool clearWhenNoCamera)
    {
        DrawCalls = 0;
        CulledCount = 0;
        var cleared = false;
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            Camera.NotifyBeforeCull(camera);
            if (!camera.IsActiveAndEnabled)
            {
                continue; // a handler turned it off
            }
            if (!cleared)
            {
                // Alpha is forced to 1 so the cleared screen is opaque. Later cameras skip the
                // clear and draw over the earlier picture.
                Rl.ClearBackground(ColorConvert.ToRaylib(camera.BackgroundColor with { A = 1f }));
                cleared = true;
            }
            try
            {
                DrawCamera(camera);
            }
            catch (Exception ex)
            {
                // The key holds the exception's type and message but no camera name, so two
                // cameras failing alike share one key.
                _warnings.Warn($"camera:{ex.GetType().Name}:{ex.Message}", $"Drawing camera '{camera.Name}' failed: {ex}");
            }
            finally
            {
                // Runs after a failure too, so a camera that stopped halfway does not leave its
                // state to the next one.
                RestoreState();
            }
        }
        if (!cleared && clearWhenNoCamera)
        {
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }
    }

    /// <summary>Frees the GPU copies of released and unreachable meshes; call once per frame after drawing.</summary>
    public void EndFrame() => _meshes.EndFrame();

    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
    }

    private void DrawCamera(Camera camera)
    {
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        _viewProjection = view * projection;
        _list.Build(camera, World.TryGetSystem<RenderRegistry>(), RenderQueue.Meshes);
        CulledCount += _list.CulledCount;

        // Draws what was queued earlier while its own matrices are still in force; the batch uses
        // the matrices current when it is drawn.
        Flush();
        // raylib expects column-vector matrices, hence the transpose. These two serve the
        // immediate batch, meaning lines and what AfterCamera queues; meshes get theirs as
        // uniforms.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Uniforms stay with their program, so setting the lights once per camera covers all its
        // draws. When the flat program fell back to Lit, the same values are simply set twice.
        SetLightUniforms(_shaders.Lit);
        SetLightUniforms(_shaders.LitFlat);

        // small opaque meshes of one material (the characters' parts) go out as one batch
        _batcher.Build(_list.Opaque);
        foreach (ref readonly var item in _batcher.Items)
        {
            Draw(item, transparent: false);
        }
        // Comes after the opaque items, whose depth hides what lies behind them; transparent items
        // test depth but do not write it.
        foreach (ref readonly var item in _list.Transparent)
        {
            Draw(item, transparent: true);
        }
        // Leaves no mesh program bound, so the callback starts from raylib's own drawing state.
        UseProgram(null);
        Flush();
        AfterCamera?.Invoke(camera);
        // Draws what the callback queued before the next camera replaces the matrices.
        Flush();
    }

    private void Draw(in DrawItem item, bool transparent)
    {
        var shader = item.Material.Shader;
        // Must come before UseProgram: a depth change flushes the batch, which would unbind a
        // program chosen earlier.
        SetDepth(shader.DepthTest, !transparent);
        if (item.Mesh.Topology == MeshTopology.Lines)
        {
            UseProgram(null);
            DrawLines(item);
            return;
        }
        // May upload the mesh now. Null means there is nothing to draw, for example when it has no
        // usable triangle.
        var gpu = _meshes.Get(item.Mesh);
        if (gpu is null)
        {
            return;
        }
        var program = _shaders.For(shader, gpu.Flat);
        UseProgram(program);
        // Culling keeps the fronts of lit solids. Transparent shapes are often flat and seen from either side.
        var mirrored = Determinant3(item.Model) < 0f;
        // A mirroring model matrix reverses the winding on screen, so the other face is culled.
        // Scale (-1, 1, 1) has determinant -1 and culls fronts; scale (-1, -1, 1) has determinant
        // 1 and culls backs as usual.
        SetCull(transparent ? -1 : mirrored ? CullFront : CullBack);
        SetMaterialUniforms(program, item);
        foreach (var chunk in gpu.Chunks)
        {
            if (Rlgl.EnableVertexArray(chunk.Mesh.VaoId))
            {
                // Draws the indices in use, not the buffer's capacity, because a growable buffer
                // holds unused data past them. The null pointer is offset 0 in the index buffer
                // bound to the vertex array.
                Rlgl.DrawVertexArrayElements(0, chunk.IndexCount, null);
                Rlgl.DisableVertexArray();
                DrawCalls++;
            }
        }
    }

    /// <summary>Line meshes go through raylib's immediate batch, transformed here.</summary>
    private void DrawLines(in DrawItem item)
    {
        var mesh = item.Mesh;
        var vertices = mesh.Vertices;
        var vertexCount = mesh.VertexCount;
        var colors = mesh.Colors;
        var indices = mesh.Triangles;
        var indexCount = mesh.IndexCount;
        var tint = item.Material.Color;
        SetCull(-1);
        Rlgl.Begin(DrawMode.Lines);
        // Two indices make one line; with 5 indices two lines are drawn and the last index is
        // ignored.
        for (var i = 0; i + 1 < indexCount; i += 2)
        {
            int a = indices[i], b = indices[i + 1];
            // The cast turns a negative index into a huge number, so one comparison rejects both
            // ends of the range.
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount)
            {
                continue;
            }
            // Asked before each pair, so that a full batch is drawn between lines and not between
            // the two ends of one.
            Rlgl.CheckRenderBatchLimit(2);
            // Moved to world space here because the batch's matrices hold only view and
            // projection. A vertex without a colour of its own gets the plain tint.
            LineVertex(Vector3.Transform(vertices[a], item.Model), a < colors.Length ? colors[a] * tint : tint);
            LineVertex(Vector3.Transform(vertices[b], item.Model), b < colors.Length ? colors[b] * tint : tint);
        }
        Rlgl.End();
        // Draws the lines now, while this item's depth and cull settings still apply.
        Flush();
        DrawCalls++;
    }

    private static void LineVertex(Vector3 p, EngineColor c)
    {
        Rlgl.Color4ub(ColorConvert.ToByte(c.R), ColorConvert.ToByte(c.G), ColorConvert.ToByte(c.B), ColorConvert.ToByte(c.A));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void SetMaterialUniforms(GpuProgram program, in DrawItem item)
    {
        var model = item.Model;
        // Model, view and projection are combined in row-vector order, then transposed for the
        // shader's column vectors.
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(model * _viewProjection));
        if (program.Model >= 0)
        {
            Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(model));
        }
        if (program.Normal >= 0)
        {
            // the normal matrix is the inverse transpose of the model matrix; uploading transposes once more
            Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        }
        var material = item.Material;
        SetColor(program.Color, material.GetColor("_Color"));

        // The presence of this uniform marks the floor program. The setters below skip a location
        // that is missing.
        if (program.FromColor >= 0)
        {
            SetColor(program.FromColor, material.GetColor("_FromColor"));
            SetColor(program.ToColor, material.GetColor("_ToColor"));
            SetFloat(program.BlendMin, material.GetFloat("_BlendDistanceMin"));
            SetFloat(program.BlendMax, material.GetFloat("_BlendDistanceMax"));
            SetFloat(program.Coats, material.GetFloat("_Coats"));
        }
    }

    private void SetLightUniforms(GpuProgram lit)
    {
        // Negative when the lit program fell back to one without lighting, which then has nothing
        // to set.
        if (lit.LightDirection < 0)
        {
            return;
        }
        var light = DirectionalLight.Active;
        // Without an active light the scene gets the default direction and plain white at full
        // strength.
        var direction = light is null ? RenderSettings.DefaultLightDirection : light.Direction;
        var color = light is null ? EngineColor.White : light.Color * light.Intensity;
        var ambient = RenderSettings.AmbientColor;
        // Uniforms are written to the bound program, so it has to be bound before the calls below.
        UseProgram(lit);
        var d = stackalloc float[3] { direction.X, direction.Y, direction.Z };
        Rlgl.SetUniform(lit.LightDirection, d, (int)ShaderUniformDataType.Vec3, 1);
        var c = stackalloc float[3] { color.R, color.G, color.B };
        Rlgl.SetUniform(lit.LightColor, c, (int)ShaderUniformDataType.Vec3, 1);
        var a = stackalloc float[3] { ambient.R, ambient.G, ambient.B };
        Rlgl.SetUniform(lit.AmbientColor, a, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetColor(int location, EngineColor c)
    {
        if (location < 0)
        {
            return;
        }
        var v = stackalloc float[4] { c.R, c.G, c.B, c.A };
        Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetFloat(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    /// <summary>Draws raylib's pending batch, which also unbinds whatever program was bound.</summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _program = null;
    }

    private void UseProgram(GpuProgram? program)
    {
        if (program == _program)
        {
            return;
        }
        _program = program;
        if (program is null)
        {
            Rlgl.DisableShader();
        }
        else
        {
            Rlgl.EnableShader(program.Id);
        }
    }

    /// <summary>
    /// Flushes before each real change, since queued geometry would otherwise be drawn with the new
    /// setting. A flush also unbinds the program, so callers bind theirs afterwards.
    /// </summary>
    private void SetDepth(bool test, bool write)
    {
        if (_depthTest != test)
        {
            Flush();
            if (test)
            {
                Rlgl.EnableDepthTest();
            }
            else
            {
                Rlgl.DisableDepthTest();
            }
            _depthTest = test;
        }
        if (_depthWrite != write)
        {
            Flush();
            if (write)
            {
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }
            _depthWrite = write;
        }
    }

    /// <summary>
    /// Takes -1 for no culling, or the face to cull. Unlike SetDepth it does not flush, so the
    /// bound program survives and Draw may call it after UseProgram.
    /// </summary>
    private void SetCull(int mode)
    {
        if (_cull == mode)
        {
            return;
        }
        _cull = mode;
        if (mode < 0)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(mode);
        }
    }

    /// <summary>Back to what raylib's 2D drawing expects.</summary>
    private void RestoreState()
    {
        // The program is dropped and the batch drawn first, while the camera's depth and cull
        // settings still hold.
        UseProgram(null);
        Flush();
        Rlgl.DisableDepthTest();
        // Clearing the depth buffer also obeys this mask, so leaving it off after transparent
        // items would keep old depth into the next frame.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        // The calls above bypassed the remembered values, so these are set to unknown and the next
        // camera applies its own.
        _depthTest = null;
        _depthWrite = null;
        _cull = -2;
    }

    /// <summary>
    /// Determinant of the upper left 3x3 part, which holds rotation and scale; translation does not
    /// affect it. Draw uses only the sign.
    /// </summary>
    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}
