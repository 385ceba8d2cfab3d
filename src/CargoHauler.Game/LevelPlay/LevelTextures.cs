using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// The textures of level play, drawn in code: the level-select tiles ("BotonLevel" + 1 to 29, the padlock
/// "BotonLevelCandado"), the star strips "Stars_0" to "Stars_3" (there is no "Stars_": an empty star value shows
/// nothing), the result panel and its buttons, the pause button, the clock's backdrop and the loading screen.
/// Sizes are chosen so the elements stay sharp up to 1920 x 1080.
/// </summary>
public static class LevelTextures
{
    public const string ResultPanel = "PanelResultado";
    public const string MenuButton = "BotonMenu";
    public const string RetryButton = "BotonRepetir";
    public const string NextButton = "BotonSiguiente";
    public const string PauseButton = "BotonPausa";
    public const string ClockPanel = "PanelReloj";
    public const string LoadingScreen = "PantallaCarga";
    public const string TargetsPanel = "PanelObjetivos";
    /// <summary>Red and white stripes along a wall, drawn on each face of a wall's box.</summary>
    public const string WallStripes = "DuvarSerit";
    /// <summary>The red and white bands of a barrier's arm.</summary>
    public const string BarrierArm = "BarreraBrazo";

    /// <summary>A level tile; shown W / 13 wide, 148 pixels on a 1920-pixel screen.</summary>
    const int Tile = 192;
    /// <summary>A result button; shown W / 6.5 wide, 296 pixels on a 1920-pixel screen.</summary>
    const int Button = 320;

    static readonly Color Ink = new(0.09f, 0.1f, 0.13f);
    static readonly Color Gold = new(1f, 0.79f, 0.16f);
    static readonly Color GoldEdge = new(0.55f, 0.32f, 0f);

    public static void Register(TextureRegistry textures)
    {
        // The tiles share one background, drawn once for this game's textures.
        PixelTexture? tile = null;
        for (int n = 1; n <= ProgressKeys.SelectLevels; n++)
        {
            string name = LevelButtonView.LevelTexturePrefix + DecimalText.Of(n);
            string number = DecimalText.Of(n);
            textures.Register(name, () =>
            {
                tile ??= TextureCanvas.Make("tile", Tile, Tile, LevelTile);
                var texture = new PixelTexture(name, Tile, Tile);
                tile.Pixels.CopyTo(texture.Pixels, 0);
                LevelNumber(new TextureCanvas(texture), number);
                return texture;
            });
        }
        textures.Register(LevelButtonView.LockedTexture, () => TextureCanvas.Make(LevelButtonView.LockedTexture, Tile, Tile, LockedTile));
        for (int stars = 0; stars <= 3; stars++)
        {
            string name = LevelButtonView.StarsTexturePrefix + DecimalText.Of(stars);
            int earned = stars;
            textures.Register(name, () => TextureCanvas.Make(name, 192, 72, c => StarStrip(c, earned)));
        }
        textures.Register(ResultPanel, () => TextureCanvas.Make(ResultPanel, 768, 480, Panel));
        textures.Register(MenuButton, () => TextureCanvas.Make(MenuButton, Button, Button, c => RoundButton(c, new Color(0.17f, 0.5f, 0.95f), GridIcon)));
        textures.Register(RetryButton, () => TextureCanvas.Make(RetryButton, Button, Button, c => RoundButton(c, new Color(0.95f, 0.55f, 0.1f), RetryIcon)));
        textures.Register(NextButton, () => TextureCanvas.Make(NextButton, Button, Button, c => RoundButton(c, new Color(0.16f, 0.7f, 0.3f), NextIcon)));
        textures.Register(PauseButton, () => TextureCanvas.Make(PauseButton, 160, 160, PauseIcon));
        textures.Register(ClockPanel, () => TextureCanvas.Make(ClockPanel, 192, 160, Clock));
        textures.Register(LoadingScreen, () => TextureCanvas.Make(LoadingScreen, 960, 540, Loading));
        textures.Register(TargetsPanel, () => TextureCanvas.Make(TargetsPanel, 192, 112, Targets));
        textures.Register(WallStripes, () => TextureCanvas.Make(WallStripes, 256, 32, c => Stripes(c, 8)));
        textures.Register(BarrierArm, () => TextureCanvas.Make(BarrierArm, 128, 16, c => Stripes(c, 4)));
    }

    // ---- level select ----

    static void LevelTile(TextureCanvas c)
    {
        c.FillRoundedRect(4, 6, 184, 184, 32, new Color(0, 0, 0, 0.35f));
        c.FillRoundedRect(4, 2, 184, 184, 32, new Color(0.48f, 0.24f, 0.04f));
        GradientRoundedRect(c, 12, 10, 168, 168, 26, new Color(1f, 0.76f, 0.25f), new Color(0.93f, 0.5f, 0.08f));
        // A strip of road markings along the bottom.
        for (int i = 0; i < 4; i++) c.FillRoundedRect(30 + i * 36, 152, 24, 8, 3, new Color(1f, 1f, 1f, 0.55f));
        c.FillRoundedRect(20, 16, 152, 56, 22, new Color(1f, 1f, 1f, 0.16f));
    }

    static void LevelNumber(TextureCanvas c, string number)
    {
        float scale = number.Length == 1 ? 12 : 10;
        c.TextCentered(number, 96 + 4, 88 + 5, scale, new Color(0.35f, 0.16f, 0f, 0.8f));
        c.TextCentered(number, 96, 88, scale, Color.White);
    }

    static void LockedTile(TextureCanvas c)
    {
        c.FillRoundedRect(4, 6, 184, 184, 32, new Color(0, 0, 0, 0.35f));
        c.FillRoundedRect(4, 2, 184, 184, 32, new Color(0.2f, 0.22f, 0.25f));
        GradientRoundedRect(c, 12, 10, 168, 168, 26, new Color(0.47f, 0.5f, 0.55f), new Color(0.3f, 0.33f, 0.37f));
        var metal = new Color(0.86f, 0.88f, 0.9f);
        // Shackle, then the body over its lower half, then the keyhole.
        c.FillCircle(96, 82, 34, metal, 22);
        c.FillRoundedRect(50, 80, 92, 72, 12, new Color(0.62f, 0.64f, 0.67f));
        c.FillRoundedRect(50, 76, 92, 72, 12, metal);
        c.FillCircle(96, 104, 10, Ink);
        c.FillRoundedRect(91, 106, 10, 26, 4, Ink);
    }

    static void StarStrip(TextureCanvas c, int earned)
    {
        for (int i = 0; i < 3; i++)
        {
            float cx = 36 + i * 60, cy = i == 1 ? 34 : 39, r = i == 1 ? 33 : 29;
            bool on = i < earned;
            FillStar(c, cx, cy + 2, r + 3, new Color(0, 0, 0, 0.3f));
            FillStar(c, cx, cy, r + 3, on ? GoldEdge : new Color(0.16f, 0.17f, 0.2f));
            FillStar(c, cx, cy, r - 2, on ? Gold : new Color(0.4f, 0.42f, 0.46f, 0.9f));
            if (on) FillStar(c, cx - r * 0.12f, cy - r * 0.14f, r * 0.38f, new Color(1f, 0.96f, 0.7f, 0.7f));
        }
    }

    // ---- result panel and level buttons ----
    // Drawn on a design grid (a 192-unit button, a 640 x 400 panel, ...) scaled by k to the texture's size.

    static void Panel(TextureCanvas c)
    {
        float k = c.Target.PixelWidth / 640f;
        c.FillRoundedRect(0, 0, 640 * k, 400 * k, 36 * k, new Color(0.05f, 0.08f, 0.15f, 0.94f));
        GradientRoundedRect(c, 10 * k, 10 * k, 620 * k, 380 * k, 28 * k, new Color(0.17f, 0.27f, 0.47f), new Color(0.08f, 0.13f, 0.25f));
        c.FillRoundedRect(40 * k, 18 * k, 560 * k, 6 * k, 3 * k, new Color(1f, 0.79f, 0.16f, 0.85f));
        c.FillRoundedRect(40 * k, 376 * k, 560 * k, 4 * k, 2 * k, new Color(1f, 1f, 1f, 0.18f));
    }

    static void RoundButton(TextureCanvas c, Color face, Action<TextureCanvas, float> icon)
    {
        float k = c.Target.PixelWidth / 192f;
        c.FillCircle(96 * k, 100 * k, 90 * k, new Color(0, 0, 0, 0.35f));
        c.FillCircle(96 * k, 96 * k, 90 * k, Ink);
        c.FillCircle(96 * k, 96 * k, 80 * k, face);
        c.FillCircle(96 * k, 70 * k, 52 * k, new Color(1f, 1f, 1f, 0.14f));
        icon(c, k);
    }

    static void GridIcon(TextureCanvas c, float k)
    {
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                c.FillRoundedRect((56 + col * 28) * k, (56 + row * 28) * k, 22 * k, 22 * k, 5 * k, Color.White);
    }

    static void RetryIcon(TextureCanvas c, float k)
    {
        // A ring open at the top right, its arrow head at one end pointing on round the circle.
        float cx = 96 * k, cy = 98 * k, r = 40 * k;
        const int from = 50, to = 320, step = 5;
        for (int deg = from; deg < to; deg += step)
        {
            float a0 = deg * MathUtil.Deg2Rad, a1 = (deg + step) * MathUtil.Deg2Rad;
            c.Line(cx + r * MathF.Sin(a0), cy - r * MathF.Cos(a0), cx + r * MathF.Sin(a1), cy - r * MathF.Cos(a1), 14 * k, Color.White);
        }
        float end = from * MathUtil.Deg2Rad;
        var outward = new Vector2(MathF.Sin(end), -MathF.Cos(end));
        var onward = new Vector2(-MathF.Cos(end), -MathF.Sin(end));
        var at = new Vector2(cx, cy) + outward * r;
        FillPolygon(c, [at + onward * 28 * k, at - onward * 4 * k + outward * 22 * k, at - onward * 4 * k - outward * 22 * k], Color.White);
    }

    static void NextIcon(TextureCanvas c, float k) =>
        FillPolygon(c, [new Vector2(72, 52) * k, new Vector2(140, 96) * k, new Vector2(72, 140) * k], Color.White);

    static void PauseIcon(TextureCanvas c)
    {
        float k = c.Target.PixelWidth / 128f;
        c.FillCircle(64 * k, 66 * k, 60 * k, new Color(0, 0, 0, 0.3f));
        c.FillCircle(64 * k, 64 * k, 60 * k, new Color(0.09f, 0.1f, 0.13f, 0.85f));
        c.FillCircle(64 * k, 64 * k, 54 * k, new Color(0.3f, 0.33f, 0.38f, 0.9f));
        c.FillRoundedRect(42 * k, 36 * k, 16 * k, 56 * k, 5 * k, Color.White);
        c.FillRoundedRect(70 * k, 36 * k, 16 * k, 56 * k, 5 * k, Color.White);
    }

    static void Clock(TextureCanvas c)
    {
        c.FillRoundedRect(0, 0, 192, 160, 28, new Color(0.05f, 0.07f, 0.1f, 0.7f));
        c.FillRoundedRect(6, 6, 180, 148, 24, new Color(1f, 1f, 1f, 0.1f));
        c.FillCircle(40, 40, 22, Gold, 16);
        c.Line(40, 40, 40, 28, 4, Gold);
        c.Line(40, 40, 49, 45, 4, Gold);
    }

    static void Targets(TextureCanvas c)
    {
        c.FillRoundedRect(0, 0, 192, 112, 26, new Color(0.05f, 0.07f, 0.1f, 0.7f));
        c.FillRoundedRect(6, 6, 180, 100, 22, new Color(1f, 1f, 1f, 0.1f));
        // A flag on its pole: the zones still to reach.
        c.Line(30, 24, 30, 88, 4, Gold);
        FillPolygon(c, [new Vector2(32, 24), new Vector2(62, 34), new Vector2(32, 46)], Gold);
    }

    /// <summary>Slanted red and white stripes across the texture, <paramref name="pairs"/> of each.</summary>
    static void Stripes(TextureCanvas c, int pairs)
    {
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        float period = w / (float)pairs;
        var red = new Color(0.8f, 0.12f, 0.1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = ((x + y * 0.5f) % period + period) % period;
                c.Set(x, y, u < period / 2 ? red : Color.White);
            }
    }

    static void Loading(TextureCanvas c)
    {
        float k = c.Target.PixelWidth / 640f;
        c.VerticalGradient(new Color(0.12f, 0.2f, 0.36f), new Color(0.04f, 0.06f, 0.12f));
        c.TextCentered("LOADING", 320 * k, 150 * k, 8 * k, new Color(0, 0, 0, 0.5f));
        c.TextCentered("LOADING", 316 * k, 146 * k, 8 * k, Color.White);
        // A hazard-striped bar, as on a loading dock's edge.
        c.FillRoundedRect(110 * k, 214 * k, 420 * k, 36 * k, 8 * k, Ink);
        for (int i = 0; i < 14; i++)
        {
            float x = 118 + i * 30;
            FillPolygon(c, [new Vector2(x, 242) * k, new Vector2(x + 14, 222) * k, new Vector2(x + 28, 222) * k, new Vector2(x + 14, 242) * k], Gold);
        }
    }

    // ---- drawing helpers ----

    /// <summary>A rounded rectangle filled with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    static void GradientRoundedRect(TextureCanvas c, float x, float y, float w, float h, float radius, Color top, Color bottom)
    {
        // The shape's coverage first, on its own, then the gradient through it.
        var target = c.Target;
        var mask = new PixelTexture("mask", target.PixelWidth, target.PixelHeight);
        new TextureCanvas(mask).FillRoundedRect(x, y, w, h, radius, Color.White);
        for (int py = 0; py < mask.PixelHeight; py++)
        {
            var colour = Color.Lerp(top, bottom, MathUtil.Clamp01((py + 0.5f - y) / h));
            for (int px = 0; px < mask.PixelWidth; px++)
            {
                byte coverage = mask.Pixels[(py * mask.PixelWidth + px) * 4 + 3];
                if (coverage > 0) c.Blend(px, py, colour, coverage / 255f);
            }
        }
    }

    /// <summary>A five-pointed star, point up.</summary>
    static void FillStar(TextureCanvas c, float cx, float cy, float outer, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        float inner = outer * 0.45f;
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.PI / 5;
            float r = (k & 1) == 0 ? outer : inner;
            points[k] = new Vector2(cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        FillPolygon(c, points, color);
    }

    /// <summary>Fills a polygon (even-odd rule). Pixels within a pixel of an edge take four by four samples for
    /// smooth edges; the others are inside or outside as their centre is.</summary>
    static void FillPolygon(TextureCanvas c, ReadOnlySpan<Vector2> points, Color color)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        for (int py = (int)MathF.Floor(minY); py < (int)MathF.Ceiling(maxY); py++)
            for (int px = (int)MathF.Floor(minX); px < (int)MathF.Ceiling(maxX); px++)
            {
                var centre = new Vector2(px + 0.5f, py + 0.5f);
                if (DistanceToEdges(points, centre) > 0.75f)
                {
                    if (Inside(points, centre.X, centre.Y)) c.Blend(px, py, color);
                    continue;
                }
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(points, px + (sx + 0.5f) / 4, py + (sy + 0.5f) / 4)) hits++;
                if (hits > 0) c.Blend(px, py, color, hits / 16f);
            }
    }

    static float DistanceToEdges(ReadOnlySpan<Vector2> points, Vector2 q)
    {
        float best = float.MaxValue;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            Vector2 a = points[j], ab = points[i] - a;
            float t = MathUtil.Clamp01(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f));
            best = MathF.Min(best, Vector2.DistanceSquared(q, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    static bool Inside(ReadOnlySpan<Vector2> points, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i]; var b = points[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
