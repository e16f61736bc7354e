// The GUI fonts: DejaVu Sans regular and bold, rasterised at a few sizes so text of any size is drawn from a
// face at least as large (scaled down with filtering). Missing or damaged files (checked before the rasteriser
// reads them) fall back to raylib's built-in font, with a warning.
using Nightstep.Engine.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib.Gui;

internal sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] _sizes = [14, 20, 28, 40, 56, 80];

    private readonly FontFace[] _regular;
    private readonly FontFace[] _bold;

    public FontSet(string fontDirectory)
    {
        var codepoints = Codepoints();
        _regular = LoadFaces(Path.Combine(fontDirectory, RegularFile), codepoints);
        _bold = LoadFaces(Path.Combine(fontDirectory, BoldFile), codepoints);
        if (_regular.Length == 0 || _bold.Length == 0)
        {
            Log.Warning($"GUI fonts could not be loaded from '{fontDirectory}'; text uses the built-in font.");
            var fallback = new[] { new FontFace(Rl.GetFontDefault(), owned: false) };
            if (_regular.Length == 0)
            {
                _regular = fallback;
            }
            if (_bold.Length == 0)
            {
                _bold = _regular;
            }
        }
    }

    /// <summary>The face for drawing at <paramref name="pixelSize"/>: the smallest one at least that large, else the largest.</summary>
    public FontFace Pick(float pixelSize, bool bold)
    {
        var faces = bold ? _bold : _regular;
        for (var i = 0; i < faces.Length; i++)
        {
            if (faces[i].Size >= pixelSize)
            {
                return faces[i];
            }
        }
        return faces[^1];
    }

    public void Dispose()
    {
        foreach (var f in _regular.Concat(_bold).Distinct())
        {
            if (f.Owned)
            {
                Rl.UnloadFont(f.Font);
            }
        }
    }

    private static FontFace[] LoadFaces(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            return [];
        }
        if (FontFileCheck.WhyUnusable(path) is { } why)
        {
            Log.Warning($"Font '{path}' is not used: {why}.");
            return [];
        }
        var faces = new List<FontFace>(_sizes.Length);
        // raylib reports glyphs taller than the nominal size (accents over capitals); they are drawn correctly
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            foreach (var size in _sizes)
            {
                var font = Rl.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (!Rl.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
                {
                    foreach (var loaded in faces)
                    {
                        Rl.UnloadFont(loaded.Font);
                    }
                    return [];
                }
                Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                faces.Add(new FontFace(font, owned: true));
            }
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return faces.ToArray();
    }

    /// <summary>Latin, Latin-1, Latin Extended-A and the punctuation and symbols game texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }
}
