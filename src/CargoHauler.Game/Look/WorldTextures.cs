using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// The textures of the world, drawn in code from <see cref="WorldNoise"/>: ground surfaces, walls and barriers, road
/// paint, water, the parts of gates, cones, lamps, trees and buildings, and the glow of target zones. The surfaces tile
/// (<see cref="PixelTexture.Tiles"/>), to be laid by metres over pieces of any size (see <see cref="UvMapping"/>); each name's
/// comment says how many metres one repeat is meant to cover. Paint, arrows, the verge and the glows are see-through.
/// </summary>
public static class WorldTextures
{
    /// <summary>Dark asphalt with grain, stones, darker patches and a few cracks; 8 m.</summary>
    public const string Asphalt = "WorldAsphalt";
    /// <summary>Pale concrete with stains and pits; 2 m.</summary>
    public const string Concrete = "WorldConcrete";
    /// <summary>A concrete wall 1.6 m tall with a yellow and black band along its top; 2 m long. Laid by metres along
    /// the object with repeats (0.5, 1 / height) and a shift of (0, 0.5), one texture covers the wall's height.</summary>
    public const string Wall = "WorldWall";
    /// <summary>Yellow and black warning stripes, slanting; 1 m.</summary>
    public const string Stripes = "WorldStripes";
    public const string Grass = "WorldGrass";        // 3 m
    public const string Sand = "WorldSand";          // 3 m
    public const string Gravel = "WorldGravel";      // 2 m
    /// <summary>Blue-green water with light on its ripples; 4 m, moved over time by <see cref="WorldWater"/>.</summary>
    public const string Water = "WorldWater";
    /// <summary>Kerb stones with joints, a lighter top edge; 2 m along, its height across.</summary>
    public const string Kerb = "WorldKerb";
    /// <summary>White road paint, worn, with soft edges across; 2 m along its length.</summary>
    public const string LinePaint = "WorldLinePaint";
    /// <summary>A painted arrow pointing to the top of the texture.</summary>
    public const string Arrow = "WorldArrow";
    /// <summary>Grass running out over the asphalt's edge: full grass on the left, clear on the right; 2 m along.</summary>
    public const string Verge = "WorldVerge";
    /// <summary>The red and white bands of a gate's arm; 1 m along.</summary>
    public const string BarrierArm = "WorldBarrierArm";
    /// <summary>An orange cone with two white bands, its tip at the top.</summary>
    public const string Cone = "WorldCone";
    public const string Bark = "WorldBark";
    public const string Leaves = "WorldLeaves";
    /// <summary>A building's face: wall with a window of each floor; 4 m each way.</summary>
    public const string Facade = "WorldFacade";
    /// <summary>Painted metal, brushed; for posts and lamps.</summary>
    public const string Metal = "WorldMetal";
    /// <summary>A soft line of light across the texture's middle, fading to nothing at its top and bottom.</summary>
    public const string Glow = "WorldGlow";
    /// <summary>Light rising from the bottom edge and fading out towards the top.</summary>
    public const string Beam = "WorldBeam";

    public static readonly string[] All =
        [Asphalt, Concrete, Wall, Stripes, Grass, Sand, Gravel, Water, Kerb, LinePaint, Arrow, Verge, BarrierArm, Cone, Bark, Leaves, Facade, Metal, Glow, Beam];

    public static void Register(TextureRegistry textures)
    {
        Tiled(textures, Asphalt, 512, 512, DrawAsphalt);
        Tiled(textures, Concrete, 256, 256, c => DrawConcrete(c, 11));
        Tiled(textures, Wall, 256, 208, DrawWall);
        Tiled(textures, Stripes, 128, 128, DrawStripes);
        Tiled(textures, Grass, 256, 256, DrawGrass);
        Tiled(textures, Sand, 256, 256, DrawSand);
        Tiled(textures, Gravel, 256, 256, DrawGravel);
        Tiled(textures, Water, 256, 256, DrawWater);
        Tiled(textures, Kerb, 256, 64, DrawKerb);
        Tiled(textures, LinePaint, 32, 256, DrawLinePaint);
        Tiled(textures, Verge, 128, 256, DrawVerge);
        Tiled(textures, BarrierArm, 128, 32, DrawBarrierArm);
        Tiled(textures, Bark, 64, 128, DrawBark);
        Tiled(textures, Leaves, 128, 128, DrawLeaves);
        Tiled(textures, Facade, 256, 256, DrawFacade);
        Tiled(textures, Metal, 64, 64, DrawMetal);
        textures.Register(Arrow, () => TextureCanvas.Make(Arrow, 128, 256, DrawArrow));
        textures.Register(Cone, () => TextureCanvas.Make(Cone, 64, 128, DrawCone));
        textures.Register(Glow, () => TextureCanvas.Make(Glow, 16, 64, DrawGlow));
        textures.Register(Beam, () => TextureCanvas.Make(Beam, 16, 128, DrawBeam));
    }

    static void Tiled(TextureRegistry textures, string name, int w, int h, Action<TextureCanvas> draw) =>
        textures.Register(name, () =>
        {
            var p = TextureCanvas.Make(name, w, h, draw);
            p.Tiles = true;
            return p;
        });

    // ---- helpers ----

    static Color Rgb(float r, float g, float b) => new(r, g, b, 1f);

    static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>Per-pixel grain from -1 to 1.</summary>
    static float Grain(int x, int y, int seed) => WorldNoise.Hash(x, y, seed) * 2f - 1f;

    /// <summary>Fills every pixel from its position (0..1 across and down).</summary>
    static void Fill(TextureCanvas c, Func<int, int, float, float, Color> colour)
    {
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                c.Set(x, y, colour(x, y, x / (float)w, y / (float)h));
    }

    /// <summary>A line drawn again across each edge it crosses, so it continues on the far side of a tiled texture.</summary>
    static void WrappedLine(TextureCanvas c, float x0, float y0, float x1, float y1, float thickness, Color colour)
    {
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                float ox = dx * w, oy = dy * h;
                float minX = MathF.Min(x0, x1) + ox, maxX = MathF.Max(x0, x1) + ox;
                float minY = MathF.Min(y0, y1) + oy, maxY = MathF.Max(y0, y1) + oy;
                if (maxX < -thickness || minX > w + thickness || maxY < -thickness || minY > h + thickness) continue;
                c.Line(x0 + ox, y0 + oy, x1 + ox, y1 + oy, thickness, colour);
            }
    }

    static void WrappedCircle(TextureCanvas c, float cx, float cy, float r, Color colour)
    {
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                float x = cx + dx * w, y = cy + dy * h;
                if (x < -r - 1 || x > w + r + 1 || y < -r - 1 || y > h + r + 1) continue;
                c.FillCircle(x, y, r, colour);
            }
    }

    /// <summary>A crack: a wandering dark line from a start point, a few short branches off it.</summary>
    static void Crack(TextureCanvas c, float x, float y, float heading, int steps, int seed, Color colour)
    {
        for (int i = 0; i < steps; i++)
        {
            heading += (WorldNoise.Hash(i, 1, seed) - 0.5f) * 1.4f;
            float len = 3f + WorldNoise.Hash(i, 2, seed) * 5f;
            float nx = x + MathF.Cos(heading) * len, ny = y + MathF.Sin(heading) * len;
            WrappedLine(c, x, y, nx, ny, 1.1f + WorldNoise.Hash(i, 3, seed) * 0.6f, colour);
            if (WorldNoise.Hash(i, 4, seed) > 0.86f)
                Crack(c, nx, ny, heading + (WorldNoise.Hash(i, 5, seed) > 0.5f ? 1f : -1f), steps / 4, seed * 7 + i, colour.WithAlpha(colour.A * 0.7f));
            x = nx; y = ny;
        }
    }

    // ---- ground ----

    static void DrawAsphalt(TextureCanvas c)
    {
        var baseColour = Rgb(0.25f, 0.255f, 0.27f);
        Fill(c, (x, y, u, v) =>
        {
            float wide = WorldNoise.Fractal(u, v, 2, 3, 1) - 0.5f;
            float mottle = WorldNoise.Fractal(u, v, 8, 3, 3) - 0.5f;
            float fine = WorldNoise.Fractal(u, v, 64, 2, 5) - 0.5f;
            float f = 1f + wide * 0.16f + mottle * 0.12f + fine * 0.16f + Grain(x, y, 7) * 0.07f;
            // Stones of the mix showing through: light and dark specks.
            float speck = WorldNoise.Hash(x, y, 9);
            if (speck > 0.97f) f += 0.3f * WorldNoise.Hash(x, y, 10);
            else if (speck < 0.02f) f -= 0.2f;
            var colour = Shade(baseColour, f);
            // Patches of newer, darker asphalt where the broad noise runs high, with soft edges.
            float patch = WorldNoise.Fractal(u, v, 2, 2, 11);
            return Color.Lerp(colour, Shade(colour, 0.88f), MathUtil.Clamp01((patch - 0.62f) * 6f));
        });
        // A few fine cracks, dark and thin.
        var crack = new Color(0.09f, 0.09f, 0.1f, 0.7f);
        Crack(c, 60, 380, -0.4f, 26, 21, crack);
        Crack(c, 400, 150, 2.3f, 18, 33, crack);
    }

    static void DrawConcrete(TextureCanvas c, int seed)
    {
        var baseColour = Rgb(0.66f, 0.655f, 0.625f);
        Fill(c, (x, y, u, v) =>
        {
            float stains = WorldNoise.Fractal(u, v, 3, 4, seed) - 0.5f;
            float fine = WorldNoise.Fractal(u, v, 24, 2, seed + 1) - 0.5f;
            float f = 1f + stains * 0.25f + fine * 0.12f + Grain(x, y, seed + 2) * 0.04f;
            // Pits: small dark holes.
            if (WorldNoise.Hash(x, y, seed + 3) > 0.992f) f -= 0.3f;
            return Shade(baseColour, f);
        });
    }

    static void DrawWall(TextureCanvas c)
    {
        DrawConcrete(c, 17);
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        // Joint between two wall elements, in the middle of the repeat.
        c.FillRect(w / 2 - 1, 0, 2, h, new Color(0.3f, 0.3f, 0.29f, 0.8f));
        // The warning band: the top 0.3 m (39 of 208 pixels), a dark lip above it.
        int band = 39;
        for (int y = 4; y < band; y++)
            for (int x = 0; x < w; x++)
            {
                bool yellow = ((x + y) / 32) % 2 == 0;
                var stripe = yellow ? Rgb(0.93f, 0.74f, 0.1f) : Rgb(0.1f, 0.1f, 0.1f);
                float grime = (WorldNoise.Fractal(x / (float)w, y / (float)h, 8, 3, 19) - 0.5f) * 0.3f + Grain(x, y, 23) * 0.05f;
                c.Set(x, y, Shade(stripe, 1f + grime));
            }
        c.FillRect(0, 0, w, 4, Rgb(0.5f, 0.5f, 0.48f));
        c.FillRect(0, band, w, 2, new Color(0.2f, 0.2f, 0.2f, 0.6f));
        // Rain streaks down from the band.
        for (int i = 0; i < 14; i++)
        {
            float x = WorldNoise.Hash(i, 0, 29) * w;
            float len = 20 + WorldNoise.Hash(i, 1, 29) * 80;
            c.Line(x, band + 2, x + 1, band + 2 + len, 2f, new Color(0.35f, 0.34f, 0.32f, 0.18f));
        }
        // Scuffs near the foot, where tyres rub.
        c.FillRoundedRect(30, h - 22, 60, 18, 8, new Color(0.12f, 0.12f, 0.12f, 0.25f));
        c.FillRoundedRect(170, h - 16, 40, 12, 6, new Color(0.12f, 0.12f, 0.12f, 0.2f));
    }

    static void DrawStripes(TextureCanvas c)
    {
        int w = c.Target.PixelWidth;
        Fill(c, (x, y, u, v) =>
        {
            // Two yellow and two black bands across the repeat, at 45 degrees, so they join at the edges.
            bool yellow = ((x + y) * 4 / w) % 2 == 0;
            var stripe = yellow ? Rgb(0.94f, 0.75f, 0.08f) : Rgb(0.09f, 0.09f, 0.09f);
            float grime = (WorldNoise.Fractal(u, v, 4, 3, 41) - 0.5f) * 0.28f + Grain(x, y, 43) * 0.05f;
            return Shade(stripe, 1f + grime);
        });
    }

    static void DrawGrass(TextureCanvas c)
    {
        var dark = Rgb(0.23f, 0.38f, 0.14f);
        var light = Rgb(0.42f, 0.56f, 0.22f);
        Fill(c, (x, y, u, v) =>
        {
            float patches = WorldNoise.Fractal(u, v, 4, 4, 51);
            float blades = WorldNoise.Fractal(u * 1f, v * 0.35f, 64, 2, 53);
            var g = Color.Lerp(dark, light, MathUtil.Clamp01(patches * 0.9f + (blades - 0.5f) * 0.6f));
            g = Shade(g, 1f + Grain(x, y, 55) * 0.1f);
            // Bare earth showing in a few places.
            float earth = WorldNoise.Fractal(u, v, 6, 3, 57);
            if (earth > 0.68f) g = Color.Lerp(g, Rgb(0.42f, 0.34f, 0.22f), MathUtil.Clamp01((earth - 0.68f) * 6f) * 0.6f);
            return g;
        });
        // Blades: short strokes of lighter and darker green.
        for (int i = 0; i < 900; i++)
        {
            float x = WorldNoise.Hash(i, 0, 59) * 256, y = WorldNoise.Hash(i, 1, 59) * 256;
            float lean = (WorldNoise.Hash(i, 2, 59) - 0.5f) * 3f;
            var colour = WorldNoise.Hash(i, 3, 59) > 0.5f ? new Color(0.5f, 0.66f, 0.28f, 0.55f) : new Color(0.15f, 0.27f, 0.09f, 0.5f);
            WrappedLine(c, x, y, x + lean, y - 4 - WorldNoise.Hash(i, 4, 59) * 4, 1f, colour);
        }
    }

    static void DrawSand(TextureCanvas c)
    {
        var baseColour = Rgb(0.74f, 0.66f, 0.5f);
        Fill(c, (x, y, u, v) =>
        {
            // Wind ripples: bands bent by noise.
            float bend = WorldNoise.Fractal(u, v, 3, 3, 61) * 6f;
            float ripple = MathF.Sin((v * 18f + bend) * MathF.Tau) * 0.5f + 0.5f;
            float f = 1f + (ripple - 0.5f) * 0.1f + (WorldNoise.Fractal(u, v, 5, 3, 63) - 0.5f) * 0.18f + Grain(x, y, 65) * 0.08f;
            if (WorldNoise.Hash(x, y, 67) > 0.985f) f -= 0.25f;
            return Shade(baseColour, f);
        });
    }

    static void DrawGravel(TextureCanvas c)
    {
        Fill(c, (x, y, u, v) => Shade(Rgb(0.33f, 0.31f, 0.28f), 1f + (WorldNoise.Fractal(u, v, 8, 2, 71) - 0.5f) * 0.3f + Grain(x, y, 73) * 0.1f));
        // Stones: rounded, lit from the top-left, in greys and browns.
        for (int i = 0; i < 1100; i++)
        {
            float x = WorldNoise.Hash(i, 0, 75) * 256, y = WorldNoise.Hash(i, 1, 75) * 256;
            float r = 1.6f + WorldNoise.Hash(i, 2, 75) * 3.2f;
            float tone = 0.38f + WorldNoise.Hash(i, 3, 75) * 0.32f;
            float warm = WorldNoise.Hash(i, 4, 75) * 0.08f;
            WrappedCircle(c, x + 0.8f, y + 0.8f, r, new Color(0.1f, 0.09f, 0.08f, 0.6f));
            WrappedCircle(c, x, y, r, Rgb(tone + warm, tone + warm * 0.5f, tone - warm * 0.3f));
            WrappedCircle(c, x - r * 0.3f, y - r * 0.3f, r * 0.45f, new Color(1f, 1f, 1f, 0.18f));
        }
    }

    static void DrawWater(TextureCanvas c)
    {
        var deep = Rgb(0.07f, 0.24f, 0.33f);
        var shallow = Rgb(0.12f, 0.38f, 0.45f);
        Fill(c, (x, y, u, v) =>
        {
            float body = WorldNoise.Fractal(u, v, 3, 3, 81);
            float ripples = WorldNoise.Ridged(u, v, 6, 3, 83);
            var w = Color.Lerp(deep, shallow, body);
            float light = MathF.Pow(MathUtil.Clamp01(ripples), 6f);
            return Color.Lerp(w, Rgb(0.55f, 0.75f, 0.8f), light * 0.6f);
        });
    }

    static void DrawKerb(TextureCanvas c)
    {
        DrawConcrete(c, 91);
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        // The worn top edge is lighter, the foot darker with dirt.
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            var tint = t < 0.2f ? new Color(1f, 1f, 1f, 0.25f * (1 - t / 0.2f)) : new Color(0.15f, 0.13f, 0.1f, 0.35f * MathUtil.Clamp01((t - 0.6f) / 0.4f));
            for (int x = 0; x < w; x++) c.Blend(x, y, tint);
        }
        // Joints every metre.
        foreach (int x in new[] { 0, w / 2 }) c.FillRect(x, 0, 2, h, new Color(0.22f, 0.22f, 0.21f, 0.9f));
    }

    // ---- paint ----

    /// <summary>Paint coverage across a line of the texture's width: full in the middle, soft at both edges, worn in places.</summary>
    static void DrawLinePaint(TextureCanvas c)
    {
        int w = c.Target.PixelWidth;
        Fill(c, (x, y, u, v) =>
        {
            float edge = MathUtil.Clamp01(MathF.Min(x + 0.5f, w - x - 0.5f) / 3f);
            float wear = WorldNoise.Fractal(u, v, 2, 4, 101);
            float cover = edge * MathUtil.Clamp01(1.25f - MathF.Max(0, wear - 0.55f) * 3f) * (0.85f + WorldNoise.Hash(x, y, 103) * 0.15f);
            return new Color(0.86f, 0.86f, 0.83f, cover * 0.92f);
        });
    }

    static void DrawArrow(TextureCanvas c)
    {
        var paint = new Color(0.86f, 0.86f, 0.83f, 1f);
        // Shaft and head; the canvas's soft edges keep them smooth at any size.
        c.FillRect(46, 100, 36, 146, paint);
        for (int y = 10; y < 110; y++)
        {
            float half = (y - 10) / 100f * 58f;
            c.FillRect(64 - half, y, half * 2, 1, paint);
        }
        // Wear: take paint away where the noise says.
        var px = c.Target.Pixels;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 128; x++)
            {
                int i = (y * 128 + x) * 4 + 3;
                float wear = WorldNoise.Fractal(x / 128f, y / 256f, 3, 4, 107);
                px[i] = (byte)(px[i] * MathUtil.Clamp01(1.25f - MathF.Max(0, wear - 0.55f) * 3f) * 0.92f);
            }
    }

    static void DrawVerge(TextureCanvas c)
    {
        var grass = Rgb(0.26f, 0.38f, 0.15f);
        var earth = Rgb(0.36f, 0.31f, 0.23f);
        Fill(c, (x, y, u, v) =>
        {
            // The edge wanders along the strip; towards it the grass gives way to trodden earth, and beyond it only
            // tufts and grit are left, thinning out over the asphalt.
            float edge = 0.4f + (WorldNoise.Fractal(0.5f, v, 4, 3, 111) - 0.5f) * 0.3f;
            float tufts = WorldNoise.Fractal(u, v, 16, 2, 113);
            float cover = MathUtil.Clamp01((edge - u) * 3f + 0.5f + (tufts - 0.5f) * 1.4f);
            float bare = MathUtil.Clamp01((u - edge + 0.3f) * 2.5f);
            var g = Shade(Color.Lerp(grass, earth, bare * 0.8f), 0.9f + WorldNoise.Fractal(u, v, 8, 2, 117) * 0.2f + Grain(x, y, 115) * 0.08f);
            return g.WithAlpha(cover * cover);
        });
    }

    // ---- props ----

    static void DrawBarrierArm(TextureCanvas c)
    {
        int w = c.Target.PixelWidth;
        Fill(c, (x, y, u, v) =>
        {
            bool red = x < w / 2;
            var band = red ? Rgb(0.85f, 0.12f, 0.1f) : Rgb(0.95f, 0.95f, 0.93f);
            return Shade(band, 1f + Grain(x, y, 121) * 0.04f - MathF.Abs(v - 0.4f) * 0.25f);
        });
    }

    static void DrawCone(TextureCanvas c)
    {
        Fill(c, (x, y, u, v) =>
        {
            // Texture top is the tip; the bands sit a third and two thirds of the way down.
            bool white = v is > 0.3f and < 0.42f || v is > 0.56f and < 0.68f;
            var col = white ? Rgb(0.95f, 0.95f, 0.95f) : Rgb(0.98f, 0.42f, 0.08f);
            return Shade(col, 1f + Grain(x, y, 131) * 0.04f + (WorldNoise.Fractal(u, v, 2, 2, 133) - 0.5f) * 0.1f);
        });
        c.FillRect(0, 118, 64, 10, Rgb(0.12f, 0.12f, 0.12f));    // the black foot
    }

    static void DrawBark(TextureCanvas c)
    {
        Fill(c, (x, y, u, v) =>
        {
            float streak = WorldNoise.Fractal(u, v * 0.15f, 8, 3, 141);
            return Shade(Rgb(0.36f, 0.26f, 0.17f), 0.7f + streak * 0.6f + Grain(x, y, 143) * 0.06f);
        });
    }

    static void DrawLeaves(TextureCanvas c)
    {
        Fill(c, (x, y, u, v) =>
        {
            float clumps = WorldNoise.Fractal(u, v, 6, 4, 151);
            float spots = WorldNoise.Fractal(u, v, 24, 2, 153);
            var g = Color.Lerp(Rgb(0.09f, 0.2f, 0.07f), Rgb(0.3f, 0.46f, 0.15f), MathUtil.Clamp01(clumps * 1.2f - 0.1f));
            return Shade(g, 0.85f + spots * 0.3f + Grain(x, y, 155) * 0.08f);
        });
    }

    static void DrawFacade(TextureCanvas c)
    {
        var wall = Rgb(0.72f, 0.66f, 0.58f);
        Fill(c, (x, y, u, v) => Shade(wall, 1f + (WorldNoise.Fractal(u, v, 4, 3, 161) - 0.5f) * 0.16f + Grain(x, y, 163) * 0.04f));
        // One window per floor and bay of 4 m: a frame, glass with the sky in it darker at the bottom, a sill.
        c.FillRect(0, 248, 256, 8, Rgb(0.55f, 0.5f, 0.44f));     // the floor's band
        c.FillRect(60, 60, 136, 140, Rgb(0.85f, 0.85f, 0.83f));
        for (int y = 66; y < 194; y++)
        {
            float t = (y - 66) / 128f;
            c.FillRect(66, y, 124, 1, Color.Lerp(Rgb(0.5f, 0.62f, 0.72f), Rgb(0.14f, 0.18f, 0.24f), t));
        }
        c.FillRect(126, 66, 4, 128, Rgb(0.85f, 0.85f, 0.83f));
        c.FillRect(56, 200, 144, 8, Rgb(0.6f, 0.6f, 0.58f));
        c.Line(70, 80, 110, 60 + 6, 6, new Color(1f, 1f, 1f, 0.2f));
    }

    static void DrawMetal(TextureCanvas c)
    {
        // Brushed along its height: grain in long streaks.
        Fill(c, (x, y, u, v) => Shade(Rgb(0.56f, 0.58f, 0.6f), 0.95f + Grain(x / 8, y, 173) * 0.06f + Grain(x, y, 175) * 0.03f));
    }

    static void DrawGlow(TextureCanvas c)
    {
        Fill(c, (x, y, u, v) =>
        {
            float d = MathF.Abs(v - 0.5f) * 2f;            // 0 in the middle, 1 at the edges
            float core = MathUtil.Clamp01(1f - d * 3f);
            float halo = MathF.Pow(1f - d, 2.2f);
            return new Color(1f, 1f, 1f, MathUtil.Clamp01(core * 0.8f + halo * 0.55f));
        });
    }

    static void DrawBeam(TextureCanvas c)
    {
        Fill(c, (x, y, u, v) =>
        {
            float rise = 1f - v;                            // 0 at the bottom, 1 at the top
            float a = MathF.Pow(1f - rise, 1.6f) * 0.9f;
            // Faint streaks up the column.
            a *= 0.8f + 0.2f * MathF.Sin(u * MathF.Tau * 3f) * MathF.Sin(u * MathF.Tau * 3f);
            return new Color(1f, 1f, 1f, MathUtil.Clamp01(a));
        });
    }
}
