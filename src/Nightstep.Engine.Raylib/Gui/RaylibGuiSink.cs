// Draws the GUI pass with raylib: labels in the project's fonts, boxes, textures, triangles, clipping. Pixels with
// the origin at the top-left, in the window's render (framebuffer) size.
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Raylib.Rendering;
using Raylib_cs;
using EngineColor = Nightstep.Engine.Mathematics.Color;
using EngineRect = Nightstep.Engine.Mathematics.Rect;
using EngineTexture = Nightstep.Engine.Rendering.Texture;
using Rl = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib.Gui;

/// <summary>
/// Every drawing method first calls ApplyMatrix, so raylib's model-view matrix follows
/// ImmediateGui.Matrix, and then submits pixel geometry to raylib's batch. BeginPass has to run
/// before any of them: it sets the projection and the render height that SetClip flips against.
/// EndPass flushes what is left and lets the texture cache count the frame. Label and MeasureText
/// share the line breaker, the line list and the 1.2 line height, so an unwrapped regular label
/// takes up the size that was measured.
/// </summary>
internal sealed unsafe class RaylibGuiSink : IGuiSink, IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private readonly FontSet _fonts;
    private readonly TextureCache _textures = new();
    /// <summary>
    /// Scratch list that BreakLines fills for Label and MeasureText; its contents hold only until
    /// the next call of either.
    /// </summary>
    private readonly List<TextLine> _lines = new(8);
    /// <summary>
    /// Unmanaged text buffer owned by this object: null until the first Encode, grown there and
    /// freed in Dispose.
    /// </summary>
    private byte* _utf8;
    private int _utf8Bytes;
    private int _renderHeight;
    /// <summary>
    /// The matrix rlgl currently holds. Any code that sets the model-view matrix must update this
    /// too, or ApplyMatrix will wrongly skip its work.
    /// </summary>
    private Matrix3x2 _applied = Matrix3x2.Identity;

    public RaylibGuiSink(string fontDirectory) => _fonts = new FontSet(fontDirectory);

    /// <summary>Switches raylib to drawing in render pixels, top-left origin, without depth or culling.</summary>
    public void BeginPass(int renderWidth, int renderHeight)
    {
        _renderHeight = renderHeight;
        // Geometry still batched from before the pass must be drawn under its own matrices, so it
        // goes out before they change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, renderWidth, renderHeight, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        _applied = Matrix3x2.Identity;
        Rlgl.DisableDepthTest();
        // Without culling, triangles of either winding are drawn, also when the GUI matrix mirrors
        // them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        _applied = Matrix3x2.Identity;
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        // Comes after the flush, because the cache may free textures here and no pending batch may
        // still refer to them.
        _textures.EndFrame();
    }

    public void Label(EngineRect rect, string text, GuiStyle style, EngineColor tint)
    {
        ApplyMatrix();
        var size = style.FontSize;
        // The comparison is negated so that a NaN size is rejected too.
        if (string.IsNullOrEmpty(text) || !(size > 0.5f) || !float.IsFinite(size))
        {
            return;
        }
        var face = _fonts.Pick(size, style.Bold);
        // The zero spacing must equal the one passed to DrawTextEx, or centred and right-aligned
        // lines would be placed by a wrong width.
        var measure = new FontFace.Scaled(face, size, 0f);
        TextLayout.BreakLines(text, rect.Width, style.WordWrap, measure, _lines);
        var lineHeight = size * LineSpacing;
        var total = _lines.Count * lineHeight;
        // Alignment is read as row * 3 + column: value 5 gives row 1 and column 2, so vertically
        // centred and right-aligned.
        var row = (int)style.Alignment / 3;
        var column = (int)style.Alignment % 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.YMax - total,
        };
        // Splits the extra line height evenly above and below the glyphs: size 20 has lines of 24,
        // so the text starts 2 pixels lower.
        y += (lineHeight - size) * 0.5f;
        var color = ColorConvert.ToRaylib(style.TextColor * tint);
        foreach (var line in _lines)
        {
            if (line.Length > 0)
            {
                var x = column switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - line.Width) * 0.5f,
                    _ => rect.XMax - line.Width,
                };
                // The pointer is valid only until the next Encode, which reuses the buffer;
                // DrawTextEx reads it before returning.
                var utf8 = Encode(text.AsSpan(line.Start, line.Length));
                Rl.DrawTextEx(face.Font, (sbyte*)utf8, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
            }
            y += lineHeight;
        }
    }

    public void Box(EngineRect rect, EngineColor color)
    {
        ApplyMatrix();
        if (rect.Width > 0f && rect.Height > 0f)
        {
            Rl.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ColorConvert.ToRaylib(color));
        }
    }

    public void DrawTexture(EngineRect rect, EngineTexture texture, EngineColor tint) =>
        DrawTextureRegion(rect, texture, new EngineRect(0f, 0f, 1f, 1f), tint);

    public void DrawTextureRegion(EngineRect rect, EngineTexture texture, EngineRect uv, EngineColor tint)
    {
        ApplyMatrix();
        if (texture is null || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var gpu = _textures.Get(texture);
        if (gpu.Id == 0)
        {
            return;
        }
        // uv is in fractions of the texture, while raylib wants texels: uv.X 0.25 on a texture 64
        // wide starts at texel 16.
        var source = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        Rl.DrawTexturePro(gpu, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, ColorConvert.ToRaylib(tint));
    }

    public void FillTriangles(ReadOnlySpan<GuiVertex> vertices, EngineTexture? texture)
    {
        ApplyMatrix();
        // The default texture is a single white pixel, so untextured triangles show their plain
        // vertex colours.
        var id = texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture).Id;
        if (id == 0)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        // Leftover vertices that make no whole triangle are dropped: 8 vertices draw 6.
        var count = vertices.Length - vertices.Length % 3;
        Rlgl.CheckRenderBatchLimit(count);
        // a change of primitive resets the batch's texture, so the texture is set after Begin
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            Rlgl.Color4ub(ColorConvert.ToByte(v.Color.R), ColorConvert.ToByte(v.Color.G), ColorConvert.ToByte(v.Color.B), ColorConvert.ToByte(v.Color.A));
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Gives the widest line and the summed line heights, with the regular face and no wrapping:
    /// two lines at size 20 are 48 high.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f))
        {
            return Vector2.Zero;
        }
        var face = _fonts.Pick(fontSize, false);
        TextLayout.BreakLines(text, 0f, false, new FontFace.Scaled(face, fontSize, 0f), _lines);
        var width = 0f;
        foreach (var l in _lines)
        {
            width = MathF.Max(width, l.Width);
        }
        return new Vector2(width, _lines.Count * fontSize * LineSpacing);
    }

    public void SetClip(EngineRect? clip)
    {
        // The scissor acts when the batch is drawn, not when geometry is queued, so earlier shapes
        // are flushed under the old clip.
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } c)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes x 10, width
        // 11. An inverted rect gives size 0, as OpenGL rejects negative sizes.
        var x = (int)MathF.Floor(c.X);
        var y = (int)MathF.Floor(c.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(c.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(c.YMax) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, _renderHeight - (y + h), w, h); // OpenGL counts rows from the bottom
    }

    /// <summary>Puts ImmediateGui.Matrix in force; raylib's batch applies the transform when it draws, so it is flushed first.</summary>
    private void ApplyMatrix()
    {
        var m = ImmediateGui.Matrix;
        if (m == _applied)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _applied = m;
        // Numerics keeps the translation in the last row; the transpose moves it to the last
        // column, where raylib expects it.
        var m4 = new Matrix4x4(m.M11, m.M12, 0f, 0f, m.M21, m.M22, 0f, 0f, 0f, 0f, 1f, 0f, m.M31, m.M32, 0f, 1f);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(m4));
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        NativeMemory.Free(_utf8);
        _utf8 = null;
        _utf8Bytes = 0;
    }

    /// <summary>
    /// Returns text as zero-terminated UTF-8. The buffer is sized for the worst case plus the
    /// terminator, so 10 chars reserve 34 bytes, and it never shrinks before Dispose.
    /// </summary>
    private byte* Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8Bytes)
        {
            _utf8 = (byte*)NativeMemory.Realloc(_utf8, (nuint)needed);
            _utf8Bytes = needed;
        }
        // The last byte is kept out of the span so the terminator has room.
        var written = Encoding.UTF8.GetBytes(text, new Span<byte>(_utf8, _utf8Bytes - 1));
        _utf8[written] = 0;
        return _utf8;
    }
}
