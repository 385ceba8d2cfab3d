using CargoHauler.Engine;

namespace CargoHauler.Game.Sound;

/// <summary>
/// A clip that repeats while its gate is open: it starts from its first sample when the gate opens and, when the
/// gate closes, plays the round it is in to its end (a clip that ends in silence so stops without a click).
/// The game writes <see cref="Open"/> once per frame.
/// </summary>
public sealed class GatedLoop : ISampleSource
{
    readonly float[] _samples;
    int _position;
    bool _playing;

    public GatedLoop(SoundClip clip) { Clip = clip; _samples = clip.Samples; }

    public SoundClip Clip { get; }
    public bool Open;
    public int SampleRate => Clip.SampleRate;
    /// <summary>A round is under way (the gate is open, or the last round has not ended).</summary>
    public bool Playing => _playing;

    public void Fill(Span<float> buffer)
    {
        int written = 0;
        while (written < buffer.Length)
        {
            if (!_playing)
            {
                if (!Volatile.Read(ref Open) || _samples.Length == 0) break;
                _playing = true;
                _position = 0;
            }
            int n = Math.Min(buffer.Length - written, _samples.Length - _position);
            _samples.AsSpan(_position, n).CopyTo(buffer[written..]);
            written += n;
            _position += n;
            if (_position == _samples.Length)
            {
                _position = 0;
                _playing = Volatile.Read(ref Open);
            }
        }
        buffer[written..].Clear();
    }
}
