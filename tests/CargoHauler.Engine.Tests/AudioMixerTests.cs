
/*
 * Checks the mixer by the samples it puts out, with no sound device and no real time passing. Each
 * test starts voices from generated tones, then calls Pull, which asks the mixer for blocks and so
 * moves its fades and glides forward. LargestStep then shows jumps in the result and Peak shows
 * its loudness. Order matters: a change to a volume or a stop is heard only in the samples pulled
 * after it.
 */
namespace CargoHauler.Engine.Tests;

/// <summary>The mix the sound device plays: voices start, change and stop without a jump, the whole mix fades out
/// before the device closes, and volume and pitch do what they say.</summary>
public sealed class AudioMixerTests
{
    const int Rate = 44100;

    /// <summary>A loud low tone, the worst case for a cut.</summary>
    sealed class Tone(float amplitude, float hz = 110f) : ISampleSource
    {
        /// <summary>
        /// Position in the wave in cycles, kept from 0 up to 1 and carried between calls, so
        /// consecutive blocks join without a jump. At 110 Hz one cycle takes about 401 samples.
        /// </summary>
        double _phase;
        public int SampleRate => Rate;
        public void Fill(Span<float> buffer)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] = amplitude * MathF.Sin((float)(_phase * 2 * Math.PI));
                _phase = (_phase + hz / Rate) % 1.0;
            }
        }
    }

    sealed class Throws : ISampleSource
    {
        public int SampleRate => Rate;
        public void Fill(Span<float> buffer) => throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Fills in blocks of 441 samples (10 ms), the last one shorter if need be, so 0.05 s takes
    /// five calls to the mixer.
    /// </summary>
    static float[] Pull(AudioMixer mixer, float seconds, int block = 441)
    {
        var all = new float[(int)(seconds * Rate)];
        for (int at = 0; at < all.Length; at += block) mixer.Fill(all.AsSpan(at, Math.Min(block, all.Length - at)));
        return all;
    }

    static float LargestStep(float[] s)
    {
        float most = 0;
        for (int i = 1; i < s.Length; i++) most = MathF.Max(most, MathF.Abs(s[i] - s[i - 1]));
        return most;
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float most = 0;
        foreach (var x in s) most = MathF.Max(most, MathF.Abs(x));
        return most;
    }

    [Theory]
    [InlineData("a voice stopped")]
    [InlineData("the whole mix at closing")]
    public void Stopping_fades_over_a_few_milliseconds_without_a_step(string how)
    {
        var mixer = new AudioMixer(Rate);
        var voice = mixer.Start(new Tone(0.8f))!;
        mixer.Play(new SoundClip("long", Rate, new Tone(0.5f, 70f).Render(Rate)), 1f);
        // Tones of 110 and 70 Hz together repeat every 0.1 s, so this pull spans one whole
        // pattern.
        var playing = Pull(mixer, 0.1f);
        // The tone's own largest step between two samples, and what the cut adds to it.
        float own = LargestStep(playing);
        bool closing = how != "a voice stopped";
        if (closing) mixer.FadeOutAll(); else voice.Dispose();
        var after = Pull(mixer, 0.05f);
        // The last sample from before the stop is put in front, so a jump exactly where the two
        // pulls meet counts too.
        Assert.True(LargestStep([playing[^1], .. after]) <= own * 1.05f, $"a step of {LargestStep(after)}");
        var past = after.AsSpan((int)(AudioMixer.FadeSeconds * Rate) + 2);
        if (!closing)
        {
            // The tone is gone after its fade; the clip plays on.
            Assert.InRange(Peak(past), 0.45f, 0.5f + 1e-3f);
            Assert.Equal(1, mixer.ActiveVoices);
            return;
        }
        Assert.Equal(0f, Peak(past));
        Assert.True(mixer.Silent);
        Assert.False(mixer.Play(new SoundClip("late", Rate, [0.5f, 0.5f]), 1f));
        Assert.Null(mixer.Start(new Tone(0.5f)));
    }

    [Fact]
    public void Volume_is_linear_and_glides_and_pitch_plays_a_clip_faster()
    {
        var mixer = new AudioMixer(Rate);
        var half = mixer.Start(new Tone(0.8f))!;
        half.Volume = 0.5f;
        Pull(mixer, 0.05f);
        // The pull before this one lets the volume finish gliding; the peak is then 0.8 × 0.5 =
        // 0.4, and 0.1 once the master volume is 0.25.
        Assert.Equal(0.4f, Peak(Pull(mixer, 0.05f)), 0.002f);
        mixer.MasterVolume = 0.25f;
        var gliding = Pull(mixer, 0.05f);
        Assert.True(LargestStep(gliding) < 0.05f, "the master volume jumped");
        Assert.Equal(0.1f, Peak(Pull(mixer, 0.05f)), 0.001f);
        half.Dispose();
        Pull(mixer, 0.02f);
        mixer.MasterVolume = 1f;
        Pull(mixer, 0.02f);

        // A clip of 0.1 s at pitch 2 is over in 0.05 s, and its voice is free again.
        var clip = new SoundClip("beep", Rate, new Tone(0.6f, 440f).Render(Rate / 10));
        Assert.True(mixer.Play(clip, 1f, 2f));
        var s = Pull(mixer, 0.1f);
        Assert.True(Peak(s.AsSpan(0, Rate / 25)) > 0.5f);
        // The clip's 4410 samples last 2205 at double pitch; two more are allowed before silence
        // is required.
        Assert.Equal(0f, Peak(s.AsSpan(Rate / 20 + 2)));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_source_that_throws_goes_quiet_and_is_reported_once_while_the_rest_plays_on()
    {
        var mixer = new AudioMixer(Rate);
        var failures = new List<string>();
        mixer.SourceFailed = (source, e) => failures.Add($"{source.GetType().Name}: {e.Message}");
        var broken = mixer.Start(new Throws())!;
        mixer.Start(new Tone(0.5f));
        Assert.Equal(0.5f, Peak(Pull(mixer, 0.05f)), 0.01f);
        // Volume changes on the failed voice must not add a second report, so the list is compared
        // only after them.
        broken.Volume = 0.8f;
        broken.Volume = 0.7f;
        Assert.Equal(["Throws: broken"], failures);
    }
}

internal static class ToneClips
{
    public static float[] Render(this ISampleSource source, int samples)
    {
        var s = new float[samples];
        // Filling moves the source on, so a second call continues the wave instead of restarting
        // it.
        source.Fill(s);
        return s;
    }
}
