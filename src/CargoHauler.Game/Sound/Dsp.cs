namespace CargoHauler.Game.Sound;

/// <summary>
/// The building blocks of the game's sound synthesis: noise, filters and a soft limiter. The filters and the noise
/// are structs that keep their state inline, so a synthesizer holds them without allocating.
/// </summary>
internal static class Dsp
{
    /// <summary>The rate of every sound the game makes.</summary>
    public const int SampleRate = 44100;

    /// <summary>One-pole coefficient for a cut-off frequency.</summary>
    public static float PoleFor(float hz, int rate = SampleRate) => 1f - MathF.Exp(-MathF.Tau * hz / rate);

    /// <summary>One-pole coefficient that covers about two thirds of a step in <paramref name="seconds"/>.</summary>
    public static float SmoothingFor(float seconds, int rate = SampleRate) => 1f - MathF.Exp(-1f / (seconds * rate));

    /// <summary>A limiter without a corner: nearly straight below 0.5, never beyond ±1.</summary>
    public static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }
}

/// <summary>White noise, -1..1, from a 32-bit xorshift: the same seed gives the same sound.</summary>
internal struct Noise
{
    uint _state;

    public Noise(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>0..1.</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;
}

/// <summary>One-pole low-pass: <c>a</c> from <see cref="Dsp.PoleFor"/>.</summary>
internal struct LowPass
{
    float _y;
    public float Step(float x, float a) => _y += a * (x - _y);
}

/// <summary>One-pole high-pass (the input less its low-passed self); at a few hertz it takes out any DC.</summary>
internal struct HighPass
{
    float _low;

    public float Step(float x, float a)
    {
        _low += a * (x - _low);
        return x - _low;
    }
}

/// <summary>A resonant band-pass (a trapezoidal state-variable filter) with a gain of 1 at its centre.</summary>
internal struct BandPass
{
    float _s1, _s2, _k, _a1, _a2, _a3;

    public void Tune(float hz, float q, int rate = Dsp.SampleRate)
    {
        float g = MathF.Tan(MathF.PI * MathF.Min(hz, rate * 0.45f) / rate);
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float Step(float x)
    {
        float v3 = x - _s2;
        float v1 = _a1 * _s1 + _a2 * v3;
        float v2 = _s2 + _a2 * _s1 + _a3 * v3;
        _s1 = 2f * v1 - _s1;
        _s2 = 2f * v2 - _s2;
        return _k * v1;
    }
}
