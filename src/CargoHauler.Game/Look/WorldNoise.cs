namespace CargoHauler.Game.Look;

/// <summary>
/// Noise for the world's textures, repeating seamlessly so the textures tile: value noise on a lattice that wraps
/// round after a whole number of cells, summed over octaves. Everything follows from the seed, so a texture comes out
/// the same every time.
/// </summary>
public static class WorldNoise
{
    /// <summary>A number from 0 to 1 for a lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x27D4EB2Du ^ (uint)y * 0x165667B1u ^ (uint)seed * 0x9E3779B9u;
        h ^= h >> 15; h *= 0x85EBCA77u; h ^= h >> 13; h *= 0xC2B2AE3Du; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth noise from 0 to 1 at (x, y) in lattice cells, repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float u = fx * fx * fx * (fx * (fx * 6 - 15) + 10), v = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        int ax = Wrap(x0, period), bx = Wrap(x0 + 1, period), ay = Wrap(y0, period), by = Wrap(y0 + 1, period);
        float a = Hash(ax, ay, seed), b = Hash(bx, ay, seed), c = Hash(ax, by, seed), d = Hash(bx, by, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Octaves of <see cref="Value"/> over a texture-sized square: (px, py) in 0..1 across the texture, the
    /// coarsest octave <paramref name="cells"/> cells across, each next one twice as fine and half as strong.
    /// From 0 to 1.</summary>
    public static float Fractal(float px, float py, int cells, int octaves, int seed)
    {
        float sum = 0, weight = 1, total = 0;
        int period = cells;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(px * period, py * period, period, seed + o * 131) * weight;
            total += weight;
            weight *= 0.5f;
            period *= 2;
        }
        return sum / total;
    }

    /// <summary>Ridges where the fractal noise crosses its middle: thin bright lines, as light on ripples.</summary>
    public static float Ridged(float px, float py, int cells, int octaves, int seed) =>
        1f - MathF.Abs(Fractal(px, py, cells, octaves, seed) * 2f - 1f);

    static int Wrap(int i, int period) => ((i % period) + period) % period;
}
