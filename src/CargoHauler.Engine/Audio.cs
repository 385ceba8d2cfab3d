namespace CargoHauler.Engine;

/// <summary>
/// Makes mono samples, -1..1, as a voice plays them. <see cref="Fill"/> runs on the audio device's own thread,
/// a few milliseconds of sound at a time: it must not allocate, block or throw, and it reads what the game changes
/// (an engine speed, a loudness) as plain fields that the game writes once per frame.
/// </summary>
public interface ISampleSource
{
    int SampleRate { get; }
    /// <summary>Writes the next <c>buffer.Length</c> samples over the buffer.</summary>
    void Fill(Span<float> buffer);
}

/// <summary>A clip repeated without end, from its first sample: what a looping voice plays.</summary>
public sealed class ClipLoop : ISampleSource
{
    readonly float[] _samples;
    int _position;

    public ClipLoop(SoundClip clip) { Clip = clip; _samples = clip.Samples; }

    public SoundClip Clip { get; }
    public int SampleRate => Clip.SampleRate;

    public void Fill(Span<float> buffer)
    {
        if (_samples.Length == 0) { buffer.Clear(); return; }
        int written = 0;
        while (written < buffer.Length)
        {
            int n = Math.Min(buffer.Length - written, _samples.Length - _position);
            _samples.AsSpan(_position, n).CopyTo(buffer[written..]);
            written += n;
            _position = (_position + n) % _samples.Length;
        }
    }
}
