using CargoHauler.Engine;

namespace CargoHauler.Game.Sound;

/// <summary>
/// The truck's engine note, made as it plays: the firing frequency of a six-cylinder four-stroke (three firings
/// per turn of the crank) and its harmonics, with a burst of filtered noise at every firing. Load brings up the
/// upper, rougher partials, the combustion noise and an unevenness from one firing to the next, and load and revs make
/// it louder. The game writes
/// <see cref="Rpm"/>, <see cref="Load"/> and <see cref="Gain"/> once per frame; the synthesizer glides to them so
/// a frame's steps are not heard.
/// </summary>
public sealed class EngineSynth : ISampleSource
{
    /// <summary>Firings per second at one rpm: 6 cylinders, each firing every second turn.</summary>
    public const float FiringsPerRpm = 6f / 2f / 60f;
    const int Partials = 10;
    /// <summary>Engine speeds between which the note grows louder with the revs.</summary>
    const float IdleRpm = 600f, LoudRpm = 2100f;
    const int PulseTable = 256;

    // Partial k+1: its sine and cosine share at idle, and how much load adds to it.
    static readonly float[] SineShare = [1.0f, 0.55f, 0.42f, 0.22f, 0.16f, 0.10f, 0.08f, 0.05f, 0.04f, 0.03f];
    static readonly float[] CosineShare = [0.15f, 0.40f, 0.20f, 0.25f, 0.12f, 0.10f, 0.05f, 0.05f, 0.03f, 0.02f];
    static readonly float[] LoadBoost = [0f, 0.1f, 0.4f, 0.9f, 1.4f, 1.9f, 2.4f, 2.8f, 3.0f, 3.2f];
    // The combustion noise's loudness over one firing: a sharp rise and a quick fall.
    static readonly float[] Pulse = BuildPulse();

    /// <summary>Engine speed the note follows.</summary>
    public float Rpm = 600f;
    /// <summary>0 coasting ... 1 full throttle.</summary>
    public float Load;
    /// <summary>Loudness, 0..1; at 0 the synthesizer only writes silence.</summary>
    public float Gain;

    readonly float _rpmGlide = Dsp.SmoothingFor(0.04f);
    readonly float _loadGlide = Dsp.SmoothingFor(0.08f);
    readonly float _gainGlide = Dsp.SmoothingFor(0.05f);
    readonly float _noiseLow = Dsp.PoleFor(1800f);
    readonly float _noiseHigh = Dsp.PoleFor(180f);
    readonly float _dcCut = Dsp.PoleFor(12f);
    float _rpm, _load, _gain;
    bool _primed;
    double _phase;
    float _firingLevel = 1f;
    Noise _noise = new(0x2545F491u);
    LowPass _noiseLp;
    HighPass _noiseHp, _dc;

    public int SampleRate => Dsp.SampleRate;

    public void Fill(Span<float> buffer)
    {
        float rpmTarget = Math.Clamp(Volatile.Read(ref Rpm), 0f, 6000f);
        float loadTarget = Math.Clamp(Volatile.Read(ref Load), 0f, 1f);
        float gainTarget = Math.Clamp(Volatile.Read(ref Gain), 0f, 1f);
        if (!_primed) { _rpm = rpmTarget; _load = loadTarget; _primed = true; }
        if (gainTarget == 0f && _gain < 1e-4f)
        {
            _gain = 0f;
            buffer.Clear();
            return;
        }

        const float rate = Dsp.SampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            _rpm += (rpmTarget - _rpm) * _rpmGlide;
            _load += (loadTarget - _load) * _loadGlide;
            _gain += (gainTarget - _gain) * _gainGlide;

            _phase += _rpm * FiringsPerRpm / rate;
            if (_phase >= 1.0)
            {
                _phase -= Math.Floor(_phase);
                // Each firing a little stronger or weaker than the last, more so under load.
                _firingLevel = 1f + (0.04f + 0.16f * _load) * _noise.Next();
            }
            float angle = (float)_phase * MathF.Tau;
            float s1 = MathF.Sin(angle), c1 = MathF.Cos(angle);

            // Partials by the angle-sum recurrence: sin((k+1)a) = 2 cos(a) sin(ka) - sin((k-1)a), the same for cos.
            float twoC = 2f * c1;
            float sPrev = 0f, cPrev = 1f, s = s1, c = c1;
            float tone = 0f, weight = 0f;
            for (int k = 0; k < Partials; k++)
            {
                float boost = 1f + LoadBoost[k] * _load;
                tone += boost * (SineShare[k] * s + CosineShare[k] * c);
                weight += boost * (SineShare[k] + CosineShare[k]);
                float sNext = twoC * s - sPrev, cNext = twoC * c - cPrev;
                sPrev = s; cPrev = c; s = sNext; c = cNext;
            }
            tone /= weight * 0.55f;

            float burst = _noiseHp.Step(_noiseLp.Step(_noise.Next(), _noiseLow), _noiseHigh);
            float pulse = Pulse[(int)(_phase * PulseTable) & (PulseTable - 1)];
            float combustion = burst * pulse * (0.35f + 1.1f * _load);

            // Louder under load and with the revs: at full throttle near the top of the band some 7 dB over idle.
            float revs = Math.Clamp((_rpm - IdleRpm) / (LoudRpm - IdleRpm), 0f, 1f);
            float level = (0.3f + 0.42f * _load) * (0.85f + 0.3f * revs);
            float x = (tone + combustion) * _firingLevel * level;
            buffer[i] = Dsp.SoftClip(_dc.Step(x, _dcCut)) * _gain;
        }
    }

    static float[] BuildPulse()
    {
        var table = new float[PulseTable];
        for (int i = 0; i < PulseTable; i++)
        {
            float t = i / (float)PulseTable;
            table[i] = MathF.Min(1f, t * 40f) * MathF.Exp(-t * 9f);
        }
        return table;
    }
}
