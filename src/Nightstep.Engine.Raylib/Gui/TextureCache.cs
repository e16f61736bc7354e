// GPU copies of engine textures, uploaded on first use and again after Texture.Version changes; copies of textures
// nothing references any more are freed now and then.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nightstep.Engine.Raylib.Rendering;
using Raylib_cs;
using EngineTexture = Nightstep.Engine.Rendering.Texture;
using Rl = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib.Gui;

/// <summary>
/// Get looks up a texture's entry, creating it if needed, and uploads when the recorded version
/// differs. The weak table finds entries without keeping textures alive, while _all holds the same
/// entries strongly, so a GPU copy can still be freed once its texture has been collected. EndFrame
/// does that sweep on every 120th call, and Dispose frees whatever remains.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int SweepInterval = 120;

    private sealed class Entry
    {
        /// <summary>
        /// Must stay weak: _all holds the entry, so a strong reference would keep the texture alive
        /// and the sweep would never free it.
        /// </summary>
        public required WeakReference<EngineTexture> Source;
        public Texture2D Gpu;
        public int Version = int.MinValue;
    }

    private readonly ConditionalWeakTable<EngineTexture, Entry> _byTexture = new();
    private readonly List<Entry> _all = new();
    /// <summary>
    /// Unmanaged RGBA buffer shared by all uploads; it grows to the largest texture seen and is
    /// released in Dispose.
    /// </summary>
    private byte* _staging;
    private int _stagingBytes;
    private int _frames;

    /// <summary>
    /// Fetch the handle for each draw instead of storing it: an upload with a new size, or a sweep,
    /// unloads the old one. Id 0 means that the upload failed.
    /// </summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (!_byTexture.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Source = new WeakReference<EngineTexture>(texture) };
            _byTexture.Add(texture, entry);
            _all.Add(entry);
        }
        if (entry.Version != texture.Version)
        {
            Upload(texture, entry);
        }
        return entry.Gpu;
    }

    public void EndFrame()
    {
        if (++_frames < SweepInterval)
        {
            return;
        }
        _frames = 0;
        // Runs backwards so the last entry, moved into the freed slot, has already been checked.
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (!_all[i].Source.TryGetTarget(out _))
            {
                Free(_all[i]);
                _all[i] = _all[^1];
                _all.RemoveAt(_all.Count - 1);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _all)
        {
            Free(e);
        }
        _all.Clear();
        NativeMemory.Free(_staging);
        _staging = null;
        _stagingBytes = 0;
    }

    private void Upload(EngineTexture texture, Entry entry)
    {
        var bytes = texture.Width * texture.Height * 4;
        if (bytes > _stagingBytes)
        {
            _staging = (byte*)NativeMemory.Realloc(_staging, (nuint)bytes);
            _stagingBytes = bytes;
        }
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            _staging[i * 4] = ColorConvert.ToByte(c.R);
            _staging[i * 4 + 1] = ColorConvert.ToByte(c.G);
            _staging[i * 4 + 2] = ColorConvert.ToByte(c.B);
            _staging[i * 4 + 3] = ColorConvert.ToByte(c.A);
        }
        // At an unchanged size the existing GPU texture is overwritten and keeps its id; otherwise
        // it is replaced by a new one.
        if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            Rl.UpdateTexture(entry.Gpu, _staging);
        }
        else
        {
            Free(entry);
            var id = Rlgl.LoadTexture(_staging, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            entry.Gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (id != 0)
            {
                Rl.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            }
        }
        // Recorded even when loading gave id 0, so a failed upload is retried only after the
        // version changes.
        entry.Version = texture.Version;
    }

    private static void Free(Entry e)
    {
        if (e.Gpu.Id != 0)
        {
            Rl.UnloadTexture(e.Gpu);
            // Clearing the handle makes a second Free of the same entry do nothing.
            e.Gpu = default;
        }
    }
}
