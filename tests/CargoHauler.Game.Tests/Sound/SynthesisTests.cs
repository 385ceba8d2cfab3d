using CargoHauler.Engine;
using CargoHauler.Game.Sound;

namespace CargoHauler.Game.Tests.Sound;

/// <summary>The synthesized sounds as samples: the engine note's pitch and roughness, and every clip and streamed
/// sound free of clipping, DC and clicks.</summary>
public sealed class SynthesisTests
{
    const int Rate = 44100;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_engine_note_rises_with_the_engine_speed(float load)
    {
        float[] rpms = [650f, 900f, 1300f, 1800f, 2100f];
        var pitches = new List<float>();
        foreach (var rpm in rpms)
        {
            var samples = Render(new EngineSynth { Rpm = rpm, Load = load, Gain = 1f }, 1.0f);
            float hz = Signal.Fundamental(samples.AsSpan(Rate / 2), Rate, 20f, 300f);
            // Three firings per turn of the crank of a six-cylinder four-stroke.
            Assert.InRange(hz, rpm / 20f * 0.96f, rpm / 20f * 1.04f);
            pitches.Add(hz);
        }
        for (int i = 1; i < pitches.Count; i++)
            Assert.True(pitches[i] > pitches[i - 1], $"{string.Join(", ", pitches)} Hz for {string.Join(", ", rpms)} rpm");
    }

    [Fact]
    public void The_engine_glides_to_a_new_speed_instead_of_jumping()
    {
        var engine = new EngineSynth { Rpm = 800f, Gain = 1f };
        Render(engine, 0.5f);
        engine.Rpm = 1600f;
        // Within one fill of 10 ms the note has not yet reached its new pitch, and shows no step either.
        var step = Render(engine, 0.01f);
        Assert.True(Signal.LargestStep(step) < 0.1f);
        var later = Render(engine, 0.5f);
        Assert.InRange(Signal.Fundamental(later.AsSpan(Rate / 4), Rate, 20f, 300f), 76f, 84f);
    }

    [Fact]
    public void Load_brings_up_the_rough_upper_partials_and_no_gain_is_silence()
    {
        float Brightness(float load)
        {
            var s = Render(new EngineSynth { Rpm = 1400f, Load = load, Gain = 1f }, 1f).AsSpan(Rate / 2);
            return Signal.Rms(Signal.Differences(s)) / Signal.Rms(s);
        }
        float idle = Brightness(0f), full = Brightness(1f);
        Assert.True(full > 1.8f * idle, $"brightness {idle} coasting, {full} at full load");

        Assert.All(Render(new EngineSynth { Rpm = 1400f, Load = 1f, Gain = 0f }, 0.2f), x => Assert.Equal(0f, x));
        Assert.All(Render(new SquealSynth { Intensity = 0f }, 0.2f), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void The_engine_is_clearly_louder_under_load_and_at_high_revs()
    {
        float Level(float rpm, float load) =>
            20f * MathF.Log10(Signal.Rms(Render(new EngineSynth { Rpm = rpm, Load = load, Gain = 0.73f }, 1.5f).AsSpan(Rate / 2)));
        float idle = Level(600f, 0f);
        Assert.True(Level(1650f, 0f) > idle + 1f, "no louder at high revs");
        foreach (var rpm in new[] { 1500f, 1800f })
            Assert.InRange(Level(rpm, 1f) - idle, 5f, 10f);
    }

    public static TheoryData<Sfx> Clips => new(Enum.GetValues<Sfx>());

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_stays_below_full_scale_without_DC_and_starts_and_ends_in_silence(Sfx sfx)
    {
        var clip = SoundBank.Make(sfx);
        var s = clip.Samples;
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(s.Length, Rate / 50, Rate * 2);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Signal.Peak(s), 0.2f, 0.85f);
        Assert.True(MathF.Abs(Signal.Mean(s)) < 0.002f, $"DC {Signal.Mean(s)}");
        Assert.True(MathF.Abs(s[0]) < 0.005f && MathF.Abs(s[^1]) < 0.005f, $"ends at {s[0]} and {s[^1]}");
        // The same clip every run.
        Assert.Equal(s, SoundBank.Make(sfx).Samples);
    }

    [Fact]
    public void The_beeper_repeats_without_a_click_at_its_seam()
    {
        var s = SoundBank.Make(Sfx.ReverseBeep).Samples;
        var seam = new[] { s[^2], s[^1], s[0], s[1] };
        Assert.True(Signal.LargestStep(seam) < 0.005f, $"around the seam: {string.Join(", ", seam)}");
        // A beep and a rest.
        Assert.True(Signal.Peak(s.AsSpan(0, s.Length / 2)) > 0.25f);
        Assert.True(Signal.Peak(s.AsSpan(s.Length / 2 + Rate / 100)) < 1e-3f);
    }

    [Theory]
    [InlineData("engine idling", 0f)]
    [InlineData("engine at full load", 1f)]
    [InlineData("squeal", -1f)]
    public void The_streamed_sounds_stay_below_full_scale_without_DC_or_clicks(string what, float load)
    {
        ISampleSource source = load >= 0 ? new EngineSynth { Rpm = 2100f, Load = load, Gain = 1f } : new SquealSynth { Intensity = 1f };
        var s = Render(source, 2f).AsSpan(Rate / 2);
        Assert.True(Signal.Peak(s) < 0.95f, $"{what}: peak {Signal.Peak(s)}");
        Assert.True(Signal.Peak(s) > 0.2f, $"{what}: peak {Signal.Peak(s)}");
        Assert.True(MathF.Abs(Signal.Mean(s)) < 0.01f, $"{what}: DC {Signal.Mean(s)}");
    }

    [Fact]
    public void A_gated_loop_starts_its_round_on_opening_and_finishes_it_on_closing()
    {
        var clip = SoundBank.Make(Sfx.ReverseBeep);
        var loop = new GatedLoop(clip);
        var buffer = new float[Rate / 10];
        loop.Fill(buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));

        loop.Open = true;
        loop.Fill(buffer);
        Assert.Equal(clip.Samples.AsSpan(0, buffer.Length).ToArray(), buffer);

        // Closed a tenth of a second into the beep: the round plays on to its end, then silence.
        loop.Open = false;
        var rest = new float[clip.Samples.Length];
        loop.Fill(rest);
        int left = clip.Samples.Length - buffer.Length;
        Assert.Equal(clip.Samples.AsSpan(buffer.Length).ToArray(), rest.AsSpan(0, left).ToArray());
        Assert.All(rest.AsSpan(left).ToArray(), x => Assert.Equal(0f, x));
        Assert.False(loop.Playing);

        // Opened again later: from the first sample.
        loop.Open = true;
        loop.Fill(buffer);
        Assert.Equal(clip.Samples.AsSpan(0, buffer.Length).ToArray(), buffer);
    }

    /// <summary>The source's samples for <paramref name="seconds"/>, asked for in blocks as a device would.</summary>
    internal static float[] Render(ISampleSource source, float seconds)
    {
        var s = new float[(int)(seconds * source.SampleRate)];
        for (int i = 0; i < s.Length; i += 441) source.Fill(s.AsSpan(i, Math.Min(441, s.Length - i)));
        return s;
    }
}

/// <summary>Measures of a block of samples.</summary>
internal static class Signal
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float Mean(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x;
        return (float)(sum / s.Length);
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    public static float[] Differences(ReadOnlySpan<float> s)
    {
        var d = new float[s.Length - 1];
        for (int i = 0; i < d.Length; i++) d[i] = s[i + 1] - s[i];
        return d;
    }

    public static float LargestStep(ReadOnlySpan<float> s)
    {
        float m = 0f;
        for (int i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    /// <summary>The fundamental frequency by autocorrelation: the shortest period, between the two limits, whose
    /// correlation comes within a few per cent of the best one (so a multiple of the period is not taken for it).
    /// The samples are first averaged in fours: the fundamentals sought lie far below what that takes away.</summary>
    public static float Fundamental(ReadOnlySpan<float> samples, int rate, float lowestHz, float highestHz)
    {
        const int Step = 4;
        var s = new float[samples.Length / Step];
        for (int i = 0; i < s.Length; i++)
            s[i] = (samples[Step * i] + samples[Step * i + 1] + samples[Step * i + 2] + samples[Step * i + 3]) / Step;
        float lowRate = rate / (float)Step;
        int minLag = (int)(lowRate / highestHz), maxLag = (int)(lowRate / lowestHz) + 1;
        int n = s.Length - maxLag;
        double e0 = 0;
        for (int i = 0; i < n; i++) e0 += s[i] * s[i];
        var r = new double[maxLag + 1];
        double best = double.MinValue;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0, e1 = 0;
            for (int i = 0; i < n; i++) { sum += s[i] * s[i + lag]; e1 += s[i + lag] * s[i + lag]; }
            r[lag] = sum / Math.Sqrt(e0 * e1 + 1e-20);
            best = Math.Max(best, r[lag]);
        }
        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            if (r[lag] < 0.93 * best || r[lag] < r[lag - 1] || r[lag] < r[lag + 1]) continue;
            // A parabola through the peak and its neighbours places it between samples.
            double a = r[lag - 1], b = r[lag], c = r[lag + 1];
            double shift = 0.5 * (a - c) / (a - 2 * b + c);
            return (float)(lowRate / (lag + shift));
        }
        return 0f;
    }
}
