using System.Numerics;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Text for the GUI and the screen. Glyphs come from a TrueType font found on the system (the first of a list of
/// paths that loads), rasterised at a row of pixel sizes into one atlas: a text is drawn from the page of its own
/// size or the nearest larger one, so it stays sharp from small labels to large signs. Latin (with the Turkish
/// letters), Cyrillic and common punctuation are loaded; other characters draw as '?'. Without a usable font the
/// native library's built-in pixel font is enlarged with edge smoothing instead. The atlas also carries a white
/// block for solid fills, so text and fills share one draw call.
/// </summary>
internal sealed unsafe class GuiFont : IDisposable
{
    /// <summary>Pixel sizes the TrueType font is rasterised at; a size between two is drawn from the larger one.</summary>
    public static readonly int[] PageSizes = [9, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96];

    const int AtlasWidth = 2048;
    const int TruePad = 2;      // around each TrueType glyph, so filtering does not bleed between neighbours
    const int PixelUpscale = 4;
    const int PixelPad = 8;     // the pixel font's atlas has mipmaps, which need more room
    const int MaxCodepoint = 0x2200;
    const float LineAdvance = TextLayout.LineSpacing;

    /// <summary>One glyph of a page: its atlas coordinates, and its box and advance in the page's pixels.</summary>
    struct Glyph { public float U0, V0, U1, V1, X, Y, W, H, Advance; public bool Has; }

    sealed class Page
    {
        public float Size;
        public float Spacing;   // between glyphs, in page pixels
        public Glyph[] Glyphs = [];
    }

    // Codepoint to glyph slot plus one (0: not loaded).
    readonly short[] _slot = new short[MaxCodepoint];
    readonly int _question;
    Page[] _pages = [];
    Texture2D _atlas;

    /// <summary>Loads the first TrueType font of <paramref name="paths"/> that loads; the pixel font when none does,
    /// which is logged once.</summary>
    public GuiFont(IReadOnlyList<string> paths, ILog log)
    {
        var codepoints = Codepoints();
        for (int i = 0; i < codepoints.Length; i++) _slot[codepoints[i]] = (short)(i + 1);
        _question = _slot['?'] - 1;
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            if (TryLoadTrueType(path, codepoints)) { FontFile = path; return; }
            log.Error($"The font '{path}' could not be read; trying the next one.");
        }
        log.Info(paths.Count == 0
            ? "No TrueType font is set (gui.fontPaths in settings.json); text uses the built-in pixel font."
            : $"None of the fonts of gui.fontPaths is here ({string.Join(", ", paths)}); text uses the built-in pixel font.");
        BuildPixelFont(codepoints);
    }

    /// <summary>The TrueType file in use, or null for the built-in pixel font.</summary>
    public string? FontFile { get; }
    public uint TextureId => _atlas.Id;
    public Vector2 SolidUv { get; private set; }

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A (the Turkish letters), Cyrillic, and the common dashes,
    /// quotes, bullet, ellipsis, euro sign and arrows.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x490, 0x491, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    // ---- building ----

    /// <summary>Packs glyph bitmaps row by row into the atlas, then the white block; pixels are grey and alpha,
    /// premultiplied white (grey equals alpha).</summary>
    sealed class AtlasBuilder(int pad)
    {
        readonly List<(int X, int Y, int W, int H, byte[] Coverage)> _items = new();
        int _x, _y, _rowHeight;

        public int Height => _y + _rowHeight;

        public (int X, int Y) Place(int w, int h, byte[] coverage)
        {
            int cw = w + 2 * pad, ch = h + 2 * pad;
            if (_x + cw > AtlasWidth) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
            var at = (_x + pad, _y + pad);
            _items.Add((at.Item1, at.Item2, w, h, coverage));
            _x += cw;
            _rowHeight = Math.Max(_rowHeight, ch);
            return at;
        }

        public byte[] Pixels(int height)
        {
            var pixels = new byte[AtlasWidth * height * 2];
            foreach (var (x, y, w, h, coverage) in _items)
                for (int gy = 0; gy < h; gy++)
                    for (int gx = 0; gx < w; gx++)
                    {
                        byte a = coverage[gy * w + gx];
                        int i = ((y + gy) * AtlasWidth + x + gx) * 2;
                        pixels[i] = a; pixels[i + 1] = a;
                    }
            return pixels;
        }
    }

    /// <summary>Larger than any font with the scripts the game writes.</summary>
    const int MaxFontBytes = 64 << 20;

    bool TryLoadTrueType(string path, int[] codepoints)
    {
        byte[]? file;
        // A path from the settings may name anything: a pipe or a device is passed over like a missing font.
        try { file = SafeFile.ReadAll(path, MaxFontBytes, "a font file"); }
        catch (UnreadableFileException) { return false; }
        if (file is null) return false;

        var atlas = new AtlasBuilder(TruePad);
        var pages = new Page[PageSizes.Length];
        var pending = new List<(Page Page, int Slot, int X, int Y, int W, int H)>();
        // Glyphs taller than the line (capitals with marks above) are expected: the native library's warning about
        // each of them is left out of the log.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            // Largest first: the native library rounds advances down to whole pixels, so every page takes its
            // advances from the largest one, scaled, and text keeps its width at every size.
            for (int p = PageSizes.Length - 1; p >= 0; p--)
            {
                var glyphs = RL.LoadFontData(data, file.Length, PageSizes[p], cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return false;
                var page = pages[p] = new Page { Size = PageSizes[p], Glyphs = new Glyph[codepoints.Length] };
                try
                {
                    for (int i = 0; i < codepoints.Length; i++)
                    {
                        var info = glyphs[i];
                        var image = info.Image;
                        bool drawn = image.Data != null && image.Width > 0 && image.Height > 0;
                        // A codepoint the font lacks comes back empty; a space has only its advance.
                        if (!drawn && (info.AdvanceX <= 0 || !char.IsWhiteSpace((char)codepoints[i]))) continue;
                        ref var g = ref page.Glyphs[i];
                        g.Has = true;
                        var largest = pages[^1].Glyphs[i];
                        g.Advance = p < PageSizes.Length - 1 && largest.Has ? largest.Advance * PageSizes[p] / PageSizes[^1] : info.AdvanceX;
                        if (!drawn) continue;
                        var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                        var (x, y) = atlas.Place(image.Width, image.Height, coverage);
                        g.X = info.OffsetX; g.Y = info.OffsetY; g.W = image.Width; g.H = image.Height;
                        pending.Add((page, i, x, y, image.Width, image.Height));
                    }
                }
                finally { RL.UnloadFontData(glyphs, codepoints.Length); }
            }
        }
        }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!pages[0].Glyphs[_question].Has) return false; // not a font for these letters

        var (solidX, solidY) = atlas.Place(4, 4, Enumerable.Repeat((byte)255, 16).ToArray());
        int height = atlas.Height;
        foreach (var (page, slot, x, y, w, h) in pending)
        {
            ref var g = ref page.Glyphs[slot];
            g.U0 = x / (float)AtlasWidth; g.V0 = y / (float)height;
            g.U1 = (x + w) / (float)AtlasWidth; g.V1 = (y + h) / (float)height;
        }
        SolidUv = new Vector2((solidX + 2f) / AtlasWidth, (solidY + 2f) / height);
        _pages = pages;
        Upload(atlas.Pixels(height), height, mipmaps: false);
        return true;
    }

    /// <summary>The native library's 10-pixel font, enlarged four times with edge smoothing (diagonals become slopes
    /// instead of stairs), with mipmaps for small text.</summary>
    void BuildPixelFont(int[] codepoints)
    {
        var font = RL.GetFontDefault();
        int baseSize = Math.Max(1, font.BaseSize);
        var atlas = new AtlasBuilder(PixelPad);
        var page = new Page { Size = baseSize, Spacing = 1, Glyphs = new Glyph[codepoints.Length] };
        var pending = new List<(int Slot, int X, int Y, int W, int H)>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int codepoint = font.Glyphs[i].Value;
            if ((uint)codepoint >= MaxCodepoint || _slot[codepoint] == 0) continue;
            var rec = font.Recs[i];
            // Each glyph keeps its own small bitmap on the CPU side; the GPU copy cannot be read back reliably.
            var image = font.Glyphs[i].Image;
            int w = Math.Min((int)rec.Width, image.Width), h = Math.Min((int)rec.Height, image.Height);
            var bits = new bool[w * h];
            for (int gy = 0; gy < h; gy++)
                for (int gx = 0; gx < w; gx++)
                    bits[gy * w + gx] = RL.GetImageColor(image, gx, gy).A > 127;
            var big = Smooth2x(Smooth2x(bits, w, h), w * 2, h * 2);
            int bw = w * PixelUpscale, bh = h * PixelUpscale;
            var coverage = new byte[bw * bh];
            for (int k = 0; k < big.Length; k++) coverage[k] = big[k] ? (byte)255 : (byte)0;
            var (x, y) = atlas.Place(bw, bh, coverage);
            int slot = _slot[codepoint] - 1;
            page.Glyphs[slot] = new Glyph { Has = true, W = w, H = baseSize, Advance = w };
            pending.Add((slot, x, y, bw, bh));
        }
        var (solidX, solidY) = atlas.Place(4, 4, Enumerable.Repeat((byte)255, 16).ToArray());
        int height = (int)BitOperations.RoundUpToPowerOf2((uint)atlas.Height);
        foreach (var (slot, x, y, w, h) in pending)
        {
            ref var g = ref page.Glyphs[slot];
            g.U0 = x / (float)AtlasWidth; g.V0 = y / (float)height;
            g.U1 = (x + w) / (float)AtlasWidth; g.V1 = (y + h) / (float)height;
        }
        SolidUv = new Vector2((solidX + 2f) / AtlasWidth, (solidY + 2f) / height);
        _pages = [page];
        Upload(atlas.Pixels(height), height, mipmaps: true);
    }

    void Upload(byte[] pixels, int height, bool mipmaps)
    {
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            _atlas = RL.LoadTextureFromImage(image);
        }
        if (mipmaps) RL.GenTextureMipmaps(ref _atlas);
        RL.SetTextureFilter(_atlas, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(_atlas, TextureWrap.Clamp);
    }

    /// <summary>Doubles a 1-bit bitmap, cutting the corner where two edges meet diagonally (the classic 2x pixel-art rule).</summary>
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

    // ---- measuring and drawing ----

    /// <summary>The page a text of this size is drawn from: its own size, else the nearest larger, else the largest.</summary>
    Page PageFor(float size)
    {
        var pages = _pages;
        for (int i = 0; i < pages.Length; i++)
            if (pages[i].Size >= size - 0.01f) return pages[i];
        return pages[^1];
    }

    bool TryGlyph(Page page, char ch, out Glyph g)
    {
        // A character outside the basic plane is two UTF-16 units: the first draws as '?', the second nothing.
        if (char.IsLowSurrogate(ch)) { g = default; return false; }
        int slot = ch < MaxCodepoint ? _slot[ch] - 1 : -1;
        if (slot >= 0 && page.Glyphs[slot].Has) { g = page.Glyphs[slot]; return true; }
        g = page.Glyphs[_question];
        return g.Has;
    }

    public Vector2 Measure(string text, float size)
    {
        var page = PageFor(size);
        float scale = size / page.Size;
        float widest = 0, line = 0;
        int lines = 1;
        bool any = false;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; any = false; continue; }
            if (!TryGlyph(page, ch, out var g)) continue;
            if (any) line += page.Spacing * scale;
            line += g.Advance * scale;
            any = true;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, size + (lines - 1) * size * LineAdvance);
    }

    public void Draw(Batch2D batch, string text, Vector2 topLeft, float size, Raylib_cs.Color tint, in Matrix3x2 m)
    {
        var page = PageFor(size);
        float scale = size / page.Size;
        // Whole pixels keep the glyphs crisp when nothing turns or scales the text.
        bool translateOnly = m.M11 == 1 && m.M22 == 1 && m.M12 == 0 && m.M21 == 0;
        if (translateOnly) topLeft = new Vector2(MathF.Round(topLeft.X + m.M31) - m.M31, MathF.Round(topLeft.Y + m.M32) - m.M32);
        // At its own page's size a glyph's bitmap maps one to one onto pixels: its pen position is rounded to a whole
        // pixel, so no glyph is smeared over two.
        bool snap = translateOnly && scale == 1;
        float x = topLeft.X, y = topLeft.Y;
        bool any = false;
        foreach (char ch in text)
        {
            if (ch == '\n') { x = topLeft.X; y += size * LineAdvance; if (snap) y = MathF.Round(y + m.M32) - m.M32; any = false; continue; }
            if (!TryGlyph(page, ch, out var g)) continue;
            if (any) x += page.Spacing * scale;
            if (g.W > 0)
                batch.Quad(_atlas.Id, new RectF((snap ? MathF.Round(x + m.M31) - m.M31 : x) + g.X * scale, y + g.Y * scale, g.W * scale, g.H * scale),
                    new Vector2(g.U0, g.V0), new Vector2(g.U1, g.V1), tint, m);
            x += g.Advance * scale;
            any = true;
        }
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) RL.UnloadTexture(_atlas);
        _atlas = default;
    }
}
