namespace CargoHauler.Engine;

/// <summary>Anything that can be drawn as a texture: a pixel texture made by our code, or a render texture.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    /// <summary>Backend-side data, owned by the graphics device.</summary>
    public object? Handle { get; set; }
}

/// <summary>An RGBA texture in memory (rows top to bottom), drawn by our own code.</summary>
public sealed class PixelTexture : Texture
{
    public PixelTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name; PixelWidth = width; PixelHeight = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public override int Width => PixelWidth;
    public override int Height => PixelHeight;
    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }
    /// <summary>Raised to tell the backend to upload again after the pixels changed.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>The texture repeats seamlessly, to be laid over surfaces many times (ground, walls): drawn wrapping
    /// round at its edges and filtered along slanted views. Others end at their edges.</summary>
    public bool Tiles { get; set; }

    int _translucentVersion = -1;
    bool _translucent;

    /// <summary>Some pixel is plainly see-through (alpha below 250 of 255; a rounding step less than opaque does not
    /// count): a mesh showing the texture is drawn see-through (see <see cref="SurfaceLook.SeeThrough"/>). Found once
    /// per change of the pixels.</summary>
    public bool IsTranslucent
    {
        get
        {
            if (_translucentVersion == Version) return _translucent;
            _translucent = false;
            for (int i = 3; i < Pixels.Length; i += 4)
                if (Pixels[i] < 250) { _translucent = true; break; }
            _translucentVersion = Version;
            return _translucent;
        }
    }

    int _visibleVersion = -1;
    TextureCell[] _visible = [];

    /// <summary>The parts of the texture that show, as rectangles on a grid of <see cref="TextureCell.Grid"/> by
    /// <see cref="TextureCell.Grid"/> cells: a cell is left out when no pixel in it or within a margin round it (a
    /// thirty-second of the texture, at least two pixels, which filtering and smaller copies may reach) has any
    /// alpha. Runs of cells along a row, and the same runs on rows below, are one rectangle. A texture with nothing to
    /// leave out is one rectangle over all of it; an empty one has none. Found once per change of the pixels.</summary>
    public ReadOnlySpan<TextureCell> VisibleCells
    {
        get
        {
            if (_visibleVersion != Version) { _visible = TextureCell.Find(this); _visibleVersion = Version; }
            return _visible;
        }
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * PixelWidth + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public override string ToString() => $"Texture '{Name}' {PixelWidth}x{PixelHeight}";
}

/// <summary>
/// Textures by resource name. Our own code fills it (generators run on first use, once); a name with no texture
/// loads as null, and an element given null shows no texture. Generators can also be run ahead on worker threads
/// (<see cref="WarmInBackground"/>): a load then takes the finished texture, or waits for the one being made.
/// </summary>
public sealed class TextureRegistry
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<PixelTexture>> _textures = new(StringComparer.Ordinal);
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _registered = new();

    public void Register(PixelTexture texture) => Add(texture.Name, new Lazy<PixelTexture>(texture));

    /// <summary>Registers a texture made on first use, so start-up stays quick.</summary>
    public void Register(string name, Func<PixelTexture> generator) =>
        Add(name, new Lazy<PixelTexture>(generator, LazyThreadSafetyMode.ExecutionAndPublication));

    void Add(string name, Lazy<PixelTexture> entry)
    {
        if (!_textures.ContainsKey(name)) _registered.Enqueue(name);
        _textures[name] = entry;
    }

    public bool Contains(string name) => _textures.ContainsKey(name);

    /// <summary>The texture of that name, or null when there is none.</summary>
    public PixelTexture? Load(string name) => _textures.TryGetValue(name, out var p) ? p.Value : null;

    /// <summary>Whether the texture exists already (no generator would run to load it).</summary>
    public bool IsMade(string name) => _textures.TryGetValue(name, out var p) && p.IsValueCreated;

    /// <summary>Names in the order they were registered.</summary>
    public IEnumerable<string> Names => _registered;

    /// <summary>Makes the named textures (every registered one when none are named) that are not made yet, in that
    /// order, on up to <paramref name="workers"/> worker threads. A generator that fails fails again where the texture
    /// is loaded. The task ends when all are made.</summary>
    public Task WarmInBackground(int workers, IEnumerable<string>? names = null)
    {
        var queue = new System.Collections.Concurrent.ConcurrentQueue<string>((names ?? _registered).Distinct(StringComparer.Ordinal));
        var tasks = new Task[Math.Max(1, workers)];
        for (int i = 0; i < tasks.Length; i++)
            tasks[i] = Task.Factory.StartNew(() =>
            {
                while (queue.TryDequeue(out var name))
                {
                    if (!_textures.TryGetValue(name, out var entry) || entry.IsValueCreated) continue;
                    // A generator that throws throws again for whoever loads the texture, where its fault is reported.
                    try { _ = entry.Value; }
                    catch (Exception) { }
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return Task.WhenAll(tasks);
    }
}

/// <summary>Draws shapes and text into a texture: enough to make buttons, dials, icons and signs in code.</summary>
public sealed class TextureCanvas
{
    public TextureCanvas(PixelTexture target) { Target = target; }
    public PixelTexture Target { get; }
    int W => Target.PixelWidth;
    int H => Target.PixelHeight;

    public static PixelTexture Make(string name, int width, int height, Action<TextureCanvas> draw)
    {
        var p = new PixelTexture(name, width, height);
        draw(new TextureCanvas(p));
        return p;
    }

    /// <summary>Blends a colour over one pixel with coverage 0..1 (source-over).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        float a = MathUtil.Clamp01(c.A * coverage);
        if (a <= 0) return;
        var px = Target.Pixels;
        int i = (y * W + x) * 4;
        float da = px[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        px[i] = (byte)MathF.Round((c.R * a + px[i] / 255f * da * (1 - a)) / oa * 255f);
        px[i + 1] = (byte)MathF.Round((c.G * a + px[i + 1] / 255f * da * (1 - a)) / oa * 255f);
        px[i + 2] = (byte)MathF.Round((c.B * a + px[i + 2] / 255f * da * (1 - a)) / oa * 255f);
        px[i + 3] = (byte)MathF.Round(oa * 255f);
    }

    public void Clear(Color c)
    {
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) Set(x, y, c);
    }

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        int i = (y * W + x) * 4;
        Target.Pixels[i] = (byte)MathF.Round(MathUtil.Clamp01(c.R) * 255f);
        Target.Pixels[i + 1] = (byte)MathF.Round(MathUtil.Clamp01(c.G) * 255f);
        Target.Pixels[i + 2] = (byte)MathF.Round(MathUtil.Clamp01(c.B) * 255f);
        Target.Pixels[i + 3] = (byte)MathF.Round(MathUtil.Clamp01(c.A) * 255f);
    }

    /// <summary>Fills a rectangle (pixels from the top-left) with rounded corners, anti-aliased edges.</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) / 2));
        for (int py = (int)MathF.Floor(y); py < (int)MathF.Ceiling(y + h); py++)
            for (int px = (int)MathF.Floor(x); px < (int)MathF.Ceiling(x + w); px++)
            {
                float cx = px + 0.5f, cy = py + 0.5f;
                // Signed distance to the rounded box: negative inside, so inner pixels get full coverage.
                float qx = MathF.Abs(cx - (x + w / 2)) - (w / 2 - radius);
                float qy = MathF.Abs(cy - (y + h / 2)) - (h / 2 - radius);
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                Blend(px, py, c, MathUtil.Clamp01(0.5f - d));
            }
    }

    public void FillRect(float x, float y, float w, float h, Color c) => FillRoundedRect(x, y, w, h, 0, c);

    /// <summary>Fills a ring (or disc when inner is 0) centred at (cx, cy), anti-aliased.</summary>
    public void FillCircle(float cx, float cy, float outer, Color c, float inner = 0)
    {
        for (int py = (int)(cy - outer - 1); py <= (int)(cy + outer + 1); py++)
            for (int px = (int)(cx - outer - 1); px <= (int)(cx + outer + 1); px++)
            {
                float d = MathF.Sqrt((px + 0.5f - cx) * (px + 0.5f - cx) + (py + 0.5f - cy) * (py + 0.5f - cy));
                float cov = MathUtil.Clamp01(outer - d + 0.5f);
                if (inner > 0) cov = MathF.Min(cov, MathUtil.Clamp01(d - inner + 0.5f));
                Blend(px, py, c, cov);
            }
    }

    /// <summary>A line of a given thickness with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        float minX = MathF.Min(x0, x1) - thickness, maxX = MathF.Max(x0, x1) + thickness;
        float minY = MathF.Min(y0, y1) - thickness, maxY = MathF.Max(y0, y1) + thickness;
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        for (int py = (int)minY; py <= (int)maxY; py++)
            for (int px = (int)minX; px <= (int)maxX; px++)
            {
                float qx = px + 0.5f - x0, qy = py + 0.5f - y0;
                float t = len2 > 0 ? MathUtil.Clamp01((qx * dx + qy * dy) / len2) : 0;
                float ex = qx - t * dx, ey = qy - t * dy;
                float d = MathF.Sqrt(ex * ex + ey * ey) - thickness / 2;
                Blend(px, py, c, MathUtil.Clamp01(0.5f - d));
            }
    }

    /// <summary>Vertical gradient over the whole texture.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < H; y++)
        {
            var c = Color.Lerp(top, bottom, H > 1 ? y / (float)(H - 1) : 0);
            for (int x = 0; x < W; x++) Set(x, y, c);
        }
    }

    /// <summary>Draws text with the built-in pixel font; scale is pixels per font dot. Returns the width drawn.</summary>
    public float Text(string text, float x, float y, float scale, Color c) => BitmapFont.Draw(this, text, x, y, scale, c);

    /// <summary>Draws text centred on (cx, cy).</summary>
    public void TextCentered(string text, float cx, float cy, float scale, Color c)
    {
        float w = BitmapFont.Measure(text, scale);
        BitmapFont.Draw(this, text, cx - w / 2, cy - BitmapFont.GlyphHeight * scale / 2, scale, c);
    }
}

/// <summary>A rectangle of whole cells of a texture's grid (see <see cref="PixelTexture.VisibleCells"/>): columns
/// <see cref="X0"/> to <see cref="X1"/> and rows <see cref="Y0"/> to <see cref="Y1"/>, ends excluded, rows from the top.</summary>
public readonly record struct TextureCell(int X0, int Y0, int X1, int Y1)
{
    public const int Grid = 8;

    internal static TextureCell[] Find(PixelTexture p)
    {
        int w = p.PixelWidth, h = p.PixelHeight;
        if (w <= 0 || h <= 0) return [];
        // Which cells hold a pixel with alpha, then grown by the margin.
        Span<bool> any = stackalloc bool[Grid * Grid];
        var px = p.Pixels;
        int margin = Math.Max(2, Math.Max(w, h) / 32);
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                int cx0 = Math.Max(0, (x - margin) * Grid / w), cx1 = Math.Min(Grid - 1, (x + margin) * Grid / w);
                int cy0 = Math.Max(0, (y - margin) * Grid / h), cy1 = Math.Min(Grid - 1, (y + margin) * Grid / h);
                for (int cy = cy0; cy <= cy1; cy++)
                    for (int cx = cx0; cx <= cx1; cx++) any[cy * Grid + cx] = true;
            }
        }
        var runs = new List<TextureCell>();
        for (int cy = 0; cy < Grid; cy++)
        {
            for (int cx = 0; cx < Grid; cx++)
            {
                if (!any[cy * Grid + cx]) continue;
                int end = cx;
                while (end < Grid && any[cy * Grid + end]) end++;
                // The same run on the row above grows down instead of starting a rectangle of its own.
                int above = runs.FindIndex(r => r.Y1 == cy && r.X0 == cx && r.X1 == end);
                if (above >= 0) runs[above] = runs[above] with { Y1 = cy + 1 };
                else runs.Add(new TextureCell(cx, cy, end, cy + 1));
                cx = end;
            }
        }
        return runs.ToArray();
    }
}
