using CargoHauler.Engine;

namespace CargoHauler.Game.Sound;

/// <summary>
/// Tyres sliding on asphalt, made as it plays: a wavering high tone with an unrelated overtone and a band of noise.
/// The game writes <see cref="Intensity"/> (how hard the tyres slide) and <see cref="Pitch"/> once per frame.
/// </summary>
public sealed class SquealSynth : ISampleSource
{
    const float BaseHz = 1050f;

    /// <summary>0 rolling ... 1 sliding hard.</summary>
    public float Intensity;
    /// <summary>Scales the tone's frequency (about 1).</summary>
    public float Pitch = 1f;
    /// <summary>Loudness at full slide, 0..1.</summary>
    public float Gain = 1f;

    readonly float _attack = Dsp.SmoothingFor(0.04f);
    readonly float _release = Dsp.SmoothingFor(0.12f);
    readonly float _pitchGlide = Dsp.SmoothingFor(0.1f);
    readonly float _dcCut = Dsp.PoleFor(40f);
    float _level, _pitch = 1f;
    double _phase, _overtone, _wobble;
    float _drift;
    int _driftCountdown;
    Noise _noise = new(0x68E31DA4u);
    BandPass _band;
    HighPass _dc;

    public SquealSynth() { _band.Tune(2900f, 3f); }

    public int SampleRate => Dsp.SampleRate;

    public void Fill(Span<float> buffer)
    {
        float target = Math.Clamp(Volatile.Read(ref Intensity), 0f, 1f) * Math.Clamp(Volatile.Read(ref Gain), 0f, 1f);
        float pitchTarget = Math.Clamp(Volatile.Read(ref Pitch), 0.5f, 2f);
        if (target == 0f && _level < 1e-4f)
        {
            _level = 0f;
            buffer.Clear();
            return;
        }

        const float rate = Dsp.SampleRate;
        for (int i = 0; i < buffer.Length; i++)
        {
            _level += (target - _level) * (target > _level ? _attack : _release);
            _pitch += (pitchTarget - _pitch) * _pitchGlide;
            // A slow random drift every few hundredths of a second, and a steady waver over it.
            if (--_driftCountdown <= 0)
            {
                _driftCountdown = 1500;
                _drift = 0.03f * _noise.Next();
            }
            _wobble += 5.7 / rate;
            if (_wobble >= 1) _wobble -= 1;
            float hz = BaseHz * _pitch * (1f + _drift + 0.018f * MathF.Sin((float)_wobble * MathF.Tau));

            _phase += hz / rate;
            if (_phase >= 1) _phase -= 1;
            _overtone += hz * 2.37f / rate;
            if (_overtone >= 1) _overtone -= 1;

            float tone = MathF.Sin((float)_phase * MathF.Tau) + 0.3f * MathF.Sin((float)_overtone * MathF.Tau);
            float hiss = _band.Step(_noise.Next());
            float x = (0.55f * tone + 0.45f * hiss) * 0.7f;
            buffer[i] = Dsp.SoftClip(_dc.Step(x, _dcCut)) * _level;
        }
    }
}
