using System.Numerics;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Text for the GUI, from the native library's built-in pixel font. Its 10-pixel glyphs are enlarged four times
/// with edge smoothing (diagonals become slopes instead of stairs) into an atlas with mipmaps, so text reads
/// cleanly from small labels to large signs. The atlas also carries a white block for solid fills.
/// </summary>
internal sealed unsafe class GuiFont : IDisposable
{
    const int Upscale = 4;
    const int Pad = 8;          // around each glyph, so mipmaps do not bleed between neighbours
    const int AtlasWidth = 1024;
    const float LineAdvance = TextLayout.LineSpacing;

    struct Glyph { public float U0, V0, U1, V1; public int Width; }

    readonly Glyph[] _glyphs = new Glyph[256];
    readonly bool[] _has = new bool[256];
    readonly int _baseSize;
    readonly float _spacing;  // between glyphs, in base pixels
    Texture2D _atlas;

    public GuiFont()
    {
        var font = RL.GetFontDefault();
        _baseSize = Math.Max(1, font.BaseSize);
        _spacing = 1f;
        Build(font);
    }

    public uint TextureId => _atlas.Id;
    public Vector2 SolidUv { get; private set; }

    void Build(Font font)
    {
        int cellH = _baseSize * Upscale + 2 * Pad;
        // Lay the glyphs out in rows first, to know the atlas height.
        var places = new (int Index, int X, int Y, Rectangle Rec)[font.GlyphCount];
        int x = 0, y = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            int cellW = (int)rec.Width * Upscale + 2 * Pad;
            if (x + cellW > AtlasWidth) { x = 0; y += cellH; }
            places[i] = (i, x, y, rec);
            x += cellW;
        }
        int solidY = y + cellH;
        int height = (int)BitOperations.RoundUpToPowerOf2((uint)(solidY + 2 * Pad + 4));
        var pixels = new byte[AtlasWidth * height * 4];

        foreach (var (index, px, py, rec) in places)
        {
            // Each glyph keeps its own small picture on the CPU side; the GPU copy cannot be read back reliably.
            var image = font.Glyphs[index].Image;
            int w = Math.Min((int)rec.Width, image.Width), h = Math.Min((int)rec.Height, image.Height);
            var bits = new bool[w * h];
            for (int gy = 0; gy < h; gy++)
                for (int gx = 0; gx < w; gx++)
                    bits[gy * w + gx] = RL.GetImageColor(font.Glyphs[index].Image, gx, gy).A > 127;
            var big = Smooth2x(Smooth2x(bits, w, h), w * 2, h * 2);
            int bw = w * Upscale, bh = h * Upscale;
            for (int gy = 0; gy < bh; gy++)
                for (int gx = 0; gx < bw; gx++)
                    if (big[gy * bw + gx]) SetWhite(pixels, px + Pad + gx, py + Pad + gy);

            int codepoint = font.Glyphs[index].Value;
            if ((uint)codepoint >= 256) continue;
            _has[codepoint] = true;
            _glyphs[codepoint] = new Glyph
            {
                U0 = (px + Pad) / (float)AtlasWidth, V0 = (py + Pad) / (float)height,
                U1 = (px + Pad + bw) / (float)AtlasWidth, V1 = (py + Pad + bh) / (float)height,
                Width = w,
            };
        }
        for (int sy = 0; sy < 4 + 2 * Pad; sy++)
            for (int sx = 0; sx < 4 + 2 * Pad; sx++) SetWhite(pixels, sx, solidY + sy);
        SolidUv = new Vector2((Pad + 2f) / AtlasWidth, (solidY + Pad + 2f) / height);

        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _atlas = RL.LoadTextureFromImage(image);
        }
        RL.GenTextureMipmaps(ref _atlas);
        RL.SetTextureFilter(_atlas, TextureFilter.Trilinear);
        RL.SetTextureWrap(_atlas, TextureWrap.Clamp);
    }

    static void SetWhite(byte[] pixels, int x, int y)
    {
        int i = (y * AtlasWidth + x) * 4;
        pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255; // premultiplied white
    }

    /// <summary>Doubles a 1-bit picture, cutting the corner where two edges meet diagonally (the classic 2x pixel-art rule).</summary>
    static bool[] Smooth2x(bool[] src, int w, int h)
    {
        bool At(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h && src[y * w + x];
        var dst = new bool[w * 2 * h * 2];
        int dw = w * 2;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool p = At(x, y), a = At(x, y - 1), b = At(x + 1, y), c = At(x - 1, y), d = At(x, y + 1);
                bool e1 = p, e2 = p, e3 = p, e4 = p;
                if (c == a && c != d && a != b) e1 = a;
                if (a == b && a != c && b != d) e2 = b;
                if (d == c && d != b && c != a) e3 = c;
                if (b == d && b != a && d != c) e4 = d;
                dst[(2 * y) * dw + 2 * x] = e1;
                dst[(2 * y) * dw + 2 * x + 1] = e2;
                dst[(2 * y + 1) * dw + 2 * x] = e3;
                dst[(2 * y + 1) * dw + 2 * x + 1] = e4;
            }
        return dst;
    }

    bool TryGlyph(char ch, out Glyph g)
    {
        if (ch < 256 && _has[ch]) { g = _glyphs[ch]; return true; }
        if (_has['?']) { g = _glyphs['?']; return true; }
        g = default;
        return false;
    }

    public Vector2 Measure(string text, float size)
    {
        float scale = size / _baseSize;
        float widest = 0, line = 0;
        int lines = 1;
        bool any = false;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; any = false; continue; }
            if (!TryGlyph(ch, out var g)) continue;
            if (any) line += _spacing * scale;
            line += g.Width * scale;
            any = true;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, size + (lines - 1) * size * LineAdvance);
    }

    public void Draw(Batch2D batch, string text, Vector2 topLeft, float size, Raylib_cs.Color tint, in Matrix3x2 m)
    {
        float scale = size / _baseSize;
        // Whole pixels keep the glyphs crisp when nothing turns or scales the text.
        bool translateOnly = m.M11 == 1 && m.M22 == 1 && m.M12 == 0 && m.M21 == 0;
        if (translateOnly) topLeft = new Vector2(MathF.Round(topLeft.X + m.M31) - m.M31, MathF.Round(topLeft.Y + m.M32) - m.M32);
        float x = topLeft.X, y = topLeft.Y;
        bool any = false;
        foreach (char ch in text)
        {
            if (ch == '\n') { x = topLeft.X; y += size * LineAdvance; any = false; continue; }
            if (!TryGlyph(ch, out var g)) continue;
            if (any) x += _spacing * scale;
            float w = g.Width * scale;
            if (ch != ' ')
                batch.Quad(_atlas.Id, new RectF(x, y, w, size), new Vector2(g.U0, g.V0), new Vector2(g.U1, g.V1), tint, m);
            x += w;
            any = true;
        }
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) RL.UnloadTexture(_atlas);
        _atlas = default;
    }
}
