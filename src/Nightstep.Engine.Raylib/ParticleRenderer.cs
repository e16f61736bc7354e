// Draws the live particles of every enabled particle system as camera-facing quads with a soft round
// texture: alpha-blended ones sorted back to front, then additive ones. Call inside the 3D pass. Reuses its
// buffers, so steady frames allocate nothing. The game's world is left-handed; GL's is right-handed: a world
// point (x, y, z) is drawn at GL (x, y, -z), the same mirror the renderer applies to everything else.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Particles;
using Raylib_cs;
using EngineCamera = Nightstep.Engine.Rendering.Camera;
using EngineColor = Nightstep.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib;

public sealed class ParticleRenderer : IDisposable
{
    private const int TextureSize = 64;
    private const int InitialCapacity = 1024;

    private Texture2D _texture;
    private bool _textureLoaded;
    private float[] _sortKeys = new float[InitialCapacity];
    private int[] _sortEntries = new int[InitialCapacity];
    private int[] _entrySystem = new int[InitialCapacity];
    private int[] _entryParticle = new int[InitialCapacity];
    private Vector3 _viewUp = Vector3.UnitY;

    /// <summary>Makes the particle texture now (it needs the window's graphics context), so the first effect of a run
    /// does not make it in the middle of a frame.</summary>
    public void Preload() => EnsureTexture();

    /// <summary>Particles drawn by the last <see cref="Draw(Camera3D)"/>.</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>World (left-handed) to GL (right-handed) space.</summary>
    public static Vector3 ToGl(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Draws with the engine camera, converted to a GL camera (position, forward and up mirrored).</summary>
    public void Draw(EngineCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        var position = t.Position;
        Draw(new Camera3D
        {
            Position = ToGl(position),
            Target = ToGl(position + t.Forward),
            Up = ToGl(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        });
    }

    /// <summary>Draws with a GL-space camera; must run between BeginMode3D and EndMode3D of that camera.</summary>
    public void Draw(Camera3D camera)
    {
        LastDrawnCount = 0;
        var systems = World.TryGetSystem<ParticleSystemsWorld>()?.Systems;
        if (systems is null || systems.Count == 0)
        {
            return;
        }
        EnsureTexture();
        var eye = camera.Position;
        var forward = camera.Target - camera.Position;
        forward = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        _viewUp = ViewUp(camera, forward);

        // Alpha-blended particles in front of the camera, farthest first.
        var n = 0;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.Additive || !system.IsActiveAndEnabled)
            {
                continue;
            }
            var particles = system.Particles;
            for (var p = 0; p < particles.Length; p++)
            {
                var depth = Vector3.Dot(ToGl(particles[p].WorldPosition) - eye, forward);
                if (depth <= 0f || particles[p].Size <= 0f)
                {
                    continue;
                }
                EnsureCapacity(n + 1);
                _sortKeys[n] = -depth;
                _sortEntries[n] = n;
                _entrySystem[n] = s;
                _entryParticle[n] = p;
                n++;
            }
        }
        _sortKeys.AsSpan(0, n).Sort(_sortEntries.AsSpan(0, n));

        // Particles test against the scene's depth but do not write it, so they never cut holes in each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Alpha);
        for (var i = 0; i < n; i++)
        {
            var e = _sortEntries[i];
            DrawParticle(camera, systems[_entrySystem[e]].Particles[_entryParticle[e]]);
        }
        RL.EndBlendMode();

        var drawn = n;
        RL.BeginBlendMode(BlendMode.Additive);
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!system.Additive || !system.IsActiveAndEnabled)
            {
                continue;
            }
            var particles = system.Particles;
            for (var p = 0; p < particles.Length; p++)
            {
                if (particles[p].Size > 0f)
                {
                    DrawParticle(camera, particles[p]);
                    drawn++;
                }
            }
        }
        RL.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        LastDrawnCount = drawn;
    }

    public void Dispose()
    {
        if (_textureLoaded)
        {
            RL.UnloadTexture(_texture);
            _textureLoaded = false;
        }
    }

    /// <summary>
    /// A quad facing the camera: spanned by the view's own right and up (raylib's plain billboard stands upright on
    /// world up, which from a camera looking straight down is seen edge-on, or from behind and culled).
    /// </summary>
    private void DrawParticle(Camera3D camera, in Particle p)
    {
        var size = new Vector2(p.Size, p.Size);
        RL.DrawBillboardPro(camera, _texture, new Rectangle(0f, 0f, _texture.Width, _texture.Height), ToGl(p.WorldPosition),
            _viewUp, size, size * 0.5f, 0f, ToRaylib(p.Color));
    }

    /// <summary>The camera's true up: perpendicular to its view direction, in the plane of its up hint.</summary>
    private static Vector3 ViewUp(Camera3D camera, Vector3 forward)
    {
        var right = Vector3.Cross(forward, camera.Up);
        if (right.LengthSquared() < 1e-12f)
        {
            right = Vector3.Cross(forward, MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ);
        }
        return Vector3.Normalize(Vector3.Cross(Vector3.Normalize(right), forward));
    }

    private static Color ToRaylib(EngineColor c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f + 0.5f);

    private unsafe void EnsureTexture()
    {
        if (_textureLoaded)
        {
            return;
        }
        var source = ParticleTextures.SoftDot(TextureSize);
        var bytes = new byte[source.Width * source.Height * 4];
        for (var i = 0; i < source.Pixels.Length; i++)
        {
            var c = source.Pixels[i];
            bytes[i * 4] = ToByte(c.R);
            bytes[i * 4 + 1] = ToByte(c.G);
            bytes[i * 4 + 2] = ToByte(c.B);
            bytes[i * 4 + 3] = ToByte(c.A);
        }
        fixed (byte* data = bytes)
        {
            var image = new Image
            {
                Data = data,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _texture = RL.LoadTextureFromImage(image); // copies the pixels to the GPU
        }
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _textureLoaded = true;
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _sortKeys.Length)
        {
            return;
        }
        var size = Math.Max(needed, _sortKeys.Length * 2);
        Array.Resize(ref _sortKeys, size);
        Array.Resize(ref _sortEntries, size);
        Array.Resize(ref _entrySystem, size);
        Array.Resize(ref _entryParticle, size);
    }
}
