// One rasterised size of a font, with its advances kept on the managed side for line breaking.
using Nightstep.Engine.Gui;
using Raylib_cs;

namespace Nightstep.Engine.Raylib.Gui;

internal sealed unsafe class FontFace
{
    private const int DirectTable = 512;

    private readonly float[] _advances = new float[DirectTable];
    private readonly Dictionary<int, float> _others = new();
    private readonly float _fallback;

    public FontFace(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        Size = font.BaseSize > 0 ? font.BaseSize : 10;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if ((uint)g.Value < DirectTable)
            {
                _advances[g.Value] = advance;
            }
            else
            {
                _others[g.Value] = advance;
            }
        }
        _fallback = _advances['?'] > 0f ? _advances['?'] : Size * 0.5f;
    }

    public Font Font { get; }

    public bool Owned { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int Size { get; }

    /// <summary>Advance of <paramref name="codepoint"/> at the face's own size (the '?' advance for missing glyphs, as raylib draws them).</summary>
    public float Advance(int codepoint)
    {
        if ((uint)codepoint < DirectTable)
        {
            var a = _advances[codepoint];
            return a > 0f || codepoint == 0 ? a : _fallback;
        }
        return _others.TryGetValue(codepoint, out var v) ? v : _fallback;
    }

    /// <summary>Advances scaled to a drawing size, for <see cref="TextLayout"/>.</summary>
    public readonly struct Scaled : ITextMeasure
    {
        private readonly FontFace _face;
        private readonly float _scale;
        private readonly float _spacing;

        public Scaled(FontFace face, float fontSize, float spacing)
        {
            _face = face;
            _scale = fontSize / face.Size;
            _spacing = spacing;
        }

        public float Advance(int codepoint) => _face.Advance(codepoint) * _scale + _spacing;
    }
}
