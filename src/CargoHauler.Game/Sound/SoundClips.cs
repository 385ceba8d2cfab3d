using CargoHauler.Engine;

namespace CargoHauler.Game.Sound;

/// <summary>
/// The game's short sounds, synthesized: a button click, the trailer's coupling clunk, a crash into a wall, a
/// splash into water, the air brake's hiss, a gear change, the reverse beeper's round, the parking sensor's pip and
/// the jingles for a won and a lost level. Each is made from fixed seeds (the same samples every run), freed of any DC, faded in and out
/// over a millisecond or so and scaled to its own peak well below full scale.
/// </summary>
public static class SoundClips
{
    public const string ClickName = "click", ClunkName = "coupling", CrashName = "crash", SplashName = "splash",
        BrakeHissName = "airBrake", GearChangeName = "gearChange", ReverseBeepName = "reverseBeep",
        WinName = "winJingle", LossName = "lossJingle", ProximityBeepName = "proximityBeep";

    const int Rate = Dsp.SampleRate;

    /// <summary>A short, bright tick.</summary>
    public static SoundClip Click()
    {
        var s = new float[Samples(0.035f)];
        var noise = new Noise(11);
        var hp = new HighPass();
        float cut = Dsp.PoleFor(2500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = 0.8f * MathF.Sin(MathF.Tau * 1900f * t) * MathF.Exp(-t / 0.004f)
                 + 0.5f * hp.Step(noise.Next(), cut) * MathF.Exp(-t / 0.0015f);
        }
        return Finish(ClickName, s, 0.35f);
    }

    /// <summary>The fifth wheel's jaws closing on the kingpin: a heavy steel knock and the latch after it.</summary>
    public static SoundClip Clunk()
    {
        var s = new float[Samples(0.5f)];
        var noise = new Noise(23);
        Knock(s, 0f, 1f, ref noise);
        Knock(s, 0.11f, 0.55f, ref noise);
        return Finish(ClunkName, s, 0.6f);

        static void Knock(float[] s, float at, float amp, ref Noise noise)
        {
            var lp = new LowPass();
            float cut = Dsp.PoleFor(1200f);
            for (int i = Samples(at); i < s.Length; i++)
            {
                float t = (i - Samples(at)) / (float)Rate;
                float thump = MathF.Sin(MathF.Tau * 68f * t) * MathF.Exp(-t / 0.07f);
                float ring = 0.45f * MathF.Sin(MathF.Tau * 523f * t) * MathF.Exp(-t / 0.09f)
                           + 0.3f * MathF.Sin(MathF.Tau * 1247f * t) * MathF.Exp(-t / 0.05f)
                           + 0.18f * MathF.Sin(MathF.Tau * 2213f * t) * MathF.Exp(-t / 0.03f);
                float hit = 1.2f * lp.Step(noise.Next(), cut) * MathF.Exp(-t / 0.006f);
                s[i] += amp * (thump + ring + hit);
            }
        }
    }

    /// <summary>The truck into a wall: a deep thump that drops in pitch, crunching noise and falling debris.</summary>
    public static SoundClip Crash()
    {
        var s = new float[Samples(1.2f)];
        var noise = new Noise(37);
        var lp = new LowPass();
        float cut = Dsp.PoleFor(1600f);
        double thumpPhase = 0;
        // A few rings of loose metal at once.
        Span<float> pingHz = stackalloc float[4], pingAge = stackalloc float[4], pingAmp = stackalloc float[4];
        int nextPing = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            thumpPhase += (38f + 30f * MathF.Exp(-t / 0.08f)) / Rate;
            float thump = MathF.Sin((float)(thumpPhase % 1.0) * MathF.Tau) * MathF.Exp(-t / 0.14f);
            float crunch = lp.Step(noise.Next(), cut) * 2.2f * MathF.Exp(-t / 0.2f) * (0.6f + 0.4f * MathF.Abs(noise.Next()));
            if (noise.NextUnit() < 0.0035f * MathF.Exp(-t / 0.3f))
            {
                pingHz[nextPing] = 700f + 2600f * noise.NextUnit();
                pingAge[nextPing] = 0f;
                pingAmp[nextPing] = (0.25f + 0.35f * noise.NextUnit()) * MathF.Exp(-t / 0.5f);
                nextPing = (nextPing + 1) % pingHz.Length;
            }
            float debris = 0f;
            for (int p = 0; p < pingHz.Length; p++)
            {
                if (pingAmp[p] == 0f) continue;
                debris += pingAmp[p] * MathF.Sin(MathF.Tau * pingHz[p] * pingAge[p]) * MathF.Exp(-pingAge[p] / 0.02f);
                pingAge[p] += 1f / Rate;
            }
            s[i] = Dsp.SoftClip(1.1f * thump + crunch + debris);
        }
        return Finish(CrashName, s, 0.8f);
    }

    /// <summary>The truck into water: a low whump, a rush of spray falling in pitch, and bubbles.</summary>
    public static SoundClip Splash()
    {
        var s = new float[Samples(1.4f)];
        var noise = new Noise(41);
        var band = new BandPass();
        float bubbleAge = 1f, bubbleHz = 0f, bubbleAmp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 64 == 0) band.Tune(500f + 2200f * MathF.Exp(-t / 0.35f), 0.8f);
            float rush = band.Step(noise.Next()) * MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / 0.35f);
            float whump = 0.6f * MathF.Sin(MathF.Tau * 85f * t) * MathF.Exp(-t / 0.09f);
            if (bubbleAge > 0.03f && noise.NextUnit() < 0.0012f * MathF.Exp(-t / 0.6f))
            {
                bubbleAge = 0f;
                bubbleHz = 350f + 500f * noise.NextUnit();
                bubbleAmp = 0.15f + 0.2f * noise.NextUnit();
            }
            float bubble = 0f;
            if (bubbleAge < 0.03f)
            {
                // A bubble's tone rises as it closes.
                float hz = bubbleHz * (1f + 12f * bubbleAge);
                bubble = bubbleAmp * MathF.Sin(MathF.Tau * hz * bubbleAge) * MathF.Sin(MathF.PI * bubbleAge / 0.03f);
                bubbleAge += 1f / Rate;
            }
            s[i] = 1.8f * rush + whump + bubble;
        }
        return Finish(SplashName, s, 0.6f);
    }

    /// <summary>Air let out of the brakes: a sharp hiss that holds a moment and dies away.</summary>
    public static SoundClip BrakeHiss()
    {
        var s = new float[Samples(1.0f)];
        var noise = new Noise(53);
        var hp = new HighPass();
        var band = new BandPass();
        band.Tune(5200f, 0.9f);
        float cut = Dsp.PoleFor(2500f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = hp.Step(noise.Next(), cut);
            float env = MathF.Min(1f, t / 0.008f) * (t < 0.12f ? 1f : MathF.Exp(-(t - 0.12f) / 0.28f));
            s[i] = (0.5f * n + band.Step(n)) * env;
        }
        return Finish(BrakeHissName, s, 0.3f);
    }

    /// <summary>The lever and the gearbox: two mechanical clacks and a short puff of air.</summary>
    public static SoundClip GearChange()
    {
        var s = new float[Samples(0.45f)];
        var noise = new Noise(67);
        Clack(s, 0f, 1f, ref noise);
        Clack(s, 0.075f, 0.55f, ref noise);
        var hp = new HighPass();
        float cut = Dsp.PoleFor(3000f);
        for (int i = Samples(0.05f); i < s.Length; i++)
        {
            float t = (i - Samples(0.05f)) / (float)Rate;
            s[i] += 0.35f * hp.Step(noise.Next(), cut) * MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.09f);
        }
        return Finish(GearChangeName, s, 0.4f);

        static void Clack(float[] s, float at, float amp, ref Noise noise)
        {
            var lp = new LowPass();
            float cut = Dsp.PoleFor(3000f);
            for (int i = Samples(at); i < s.Length; i++)
            {
                float t = (i - Samples(at)) / (float)Rate;
                s[i] += amp * (0.8f * MathF.Sin(MathF.Tau * 160f * t) * MathF.Exp(-t / 0.02f)
                             + 0.9f * lp.Step(noise.Next(), cut) * MathF.Exp(-t / 0.006f));
            }
        }
    }

    /// <summary>One round of the reverse beeper: a beep of half a second, then as long a silence. It begins and ends
    /// in silence, so it repeats without a click.</summary>
    public static SoundClip ReverseBeep()
    {
        const float beep = 0.45f, round = 0.9f, ramp = 0.006f;
        var s = new float[Samples(round)];
        for (int i = 0; i < Samples(beep); i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, MathF.Min(t, beep - t) / ramp);
            float a = MathF.Tau * 1150f * t;
            s[i] = (MathF.Sin(a) + 0.22f * MathF.Sin(3f * a)) * MathF.Max(env, 0f);
        }
        return Finish(ReverseBeepName, s, 0.3f, fades: false);
    }

    /// <summary>The parking sensor's pip: short, high and pure, so that pips close together still read one by one.</summary>
    public static SoundClip ProximityBeep()
    {
        const float pip = 0.07f, ramp = 0.005f;
        var s = new float[Samples(pip)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Max(0f, MathF.Min(1f, MathF.Min(t, pip - t) / ramp));
            float a = MathF.Tau * 2350f * t;
            s[i] = (MathF.Sin(a) + 0.12f * MathF.Sin(2f * a)) * env;
        }
        return Finish(ProximityBeepName, s, 0.3f, fades: false);
    }

    /// <summary>A won level: a rising major arpeggio that rings out on a chord.</summary>
    public static SoundClip WinJingle()
    {
        var s = new float[Samples(1.6f)];
        Bell(s, 0.00f, 523.25f, 0.16f, 0.8f);
        Bell(s, 0.12f, 659.25f, 0.16f, 0.8f);
        Bell(s, 0.24f, 783.99f, 0.16f, 0.8f);
        Bell(s, 0.36f, 1046.50f, 1.15f, 1f);
        Bell(s, 0.36f, 783.99f, 1.15f, 0.45f);
        Bell(s, 0.36f, 659.25f, 1.15f, 0.35f);
        return Finish(WinName, s, 0.6f);

        static void Bell(float[] s, float at, float hz, float length, float amp)
        {
            int start = Samples(at), n = Math.Min(Samples(length), s.Length - start);
            float decay = length * 0.4f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / decay) * MathF.Min(1f, (length - t) / 0.03f);
                float a = MathF.Tau * hz * t;
                s[start + i] += amp * env * (MathF.Sin(a) + 0.3f * MathF.Sin(2f * a) * MathF.Exp(-t / 0.1f) + 0.1f * MathF.Sin(3f * a));
            }
        }
    }

    /// <summary>A lost level: four falling, muted notes, the last one held and wavering.</summary>
    public static SoundClip LossJingle()
    {
        var s = new float[Samples(1.5f)];
        Horn(s, 0.00f, 392.00f, 0.24f, false);
        Horn(s, 0.25f, 369.99f, 0.24f, false);
        Horn(s, 0.50f, 349.23f, 0.24f, false);
        Horn(s, 0.75f, 329.63f, 0.70f, true);
        return Finish(LossName, s, 0.3f);

        static void Horn(float[] s, float at, float hz, float length, bool waver)
        {
            int start = Samples(at), n = Math.Min(Samples(length), s.Length - start);
            var lp = new LowPass();
            float cut = Dsp.PoleFor(1400f);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float f = waver ? hz * (1f + 0.015f * MathF.Sin(MathF.Tau * 5f * t) * MathF.Min(1f, t / 0.2f)) : hz;
                phase += f / Rate;
                float a = (float)(phase % 1.0) * MathF.Tau;
                // Odd partials, softened: a muted, hollow tone.
                float tone = MathF.Sin(a) + MathF.Sin(3f * a) / 3f + MathF.Sin(5f * a) / 5f + MathF.Sin(7f * a) / 7f;
                float env = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (length - t) / 0.06f) * (waver ? MathF.Exp(-t / 0.9f) : 0.85f);
                s[start + i] += lp.Step(tone, cut) * MathF.Max(env, 0f);
            }
        }
    }

    static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Takes out DC, fades the ends (unless the clip shapes them itself) and scales the clip to its peak.</summary>
    static SoundClip Finish(string name, float[] s, float peak, bool fades = true)
    {
        var dc = new HighPass();
        float cut = Dsp.PoleFor(15f);
        for (int i = 0; i < s.Length; i++) s[i] = dc.Step(s[i], cut);
        if (fades)
        {
            int fadeIn = Math.Min(s.Length / 4, Samples(0.0015f)), fadeOut = Math.Min(s.Length / 4, Samples(0.01f));
            for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
        }
        float max = 0f;
        foreach (var x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0f)
            for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return new SoundClip(name, Rate, s);
    }
}
