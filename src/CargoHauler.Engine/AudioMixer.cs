namespace CargoHauler.Engine;

/// <summary>
/// Mixes everything the game plays into one stream of mono samples: one-shot clips at a volume and pitch, and voices
/// whose samples a source makes as they play (an engine note, a loop). The game's thread starts, changes and stops
/// sounds; the sound device's thread pulls the mix with <see cref="Fill"/>, which neither allocates nor waits.
/// Nothing is heard to jump: a volume change glides over <see cref="GlideSeconds"/>, a voice that is stopped fades
/// out over <see cref="FadeSeconds"/>, and <see cref="FadeOutAll"/> brings the whole mix down the same way before
/// the device closes.
/// </summary>
public sealed class AudioMixer : ISampleSource
{
    public const int MaxVoices = 32;
    public const float GlideSeconds = 0.005f;
    public const float FadeSeconds = 0.008f;
    /// <summary>Samples a voice's source makes at a time.</summary>
    const int SourceBlock = 256;

    // A slot's life: free, being set up by the game's thread, playing, fading out; the device's thread frees it.
    const int Free = 0, Claimed = 1, Playing = 2, Stopping = 3;

    sealed class Slot
    {
        public int State;
        public int Generation;
        // Set by the game's thread while the slot is claimed, or read by the device's thread as plain fields.
        public float[]? Clip;
        public ISampleSource? Source;
        public float Volume, Pitch = 1f;
        public double Step;
        // The device's thread's own: where the voice is and how loud it plays now.
        public double Position;
        public float Gain;
        public float Before, After;
        public readonly float[] Block = new float[SourceBlock];
        public int BlockUsed = SourceBlock;
        public Exception? Fault;
    }

    readonly Slot[] _slots = new Slot[MaxVoices];
    readonly float _glide, _fade;
    float _master = 1f, _masterGain = 1f;
    volatile bool _closing, _silent;

    public AudioMixer(int sampleRate)
    {
        SampleRate = sampleRate;
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot();
        _glide = 1f / (GlideSeconds * sampleRate);
        _fade = 1f / (FadeSeconds * sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Loudness of the whole mix, 0..1 (the player's sound setting); it glides to a new value.</summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref _master);
        set => Volatile.Write(ref _master, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Hears, on the game's thread, of a voice's source that failed on the device's thread (it stays silent).</summary>
    public Action<ISampleSource, Exception>? SourceFailed { get; set; }

    /// <summary>After <see cref="FadeOutAll"/>: the mix has faded to silence and stays silent.</summary>
    public bool Silent => _silent;

    /// <summary>Voices playing or fading out.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var s in _slots) if (Volatile.Read(ref s.State) >= Playing) n++;
            return n;
        }
    }

    /// <summary>Plays a clip once from its start; false when every voice is busy (it is not heard then).</summary>
    public bool Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (clip.Samples.Length == 0 || _closing) return false;
        var slot = Claim(out _);
        if (slot is null) return false;
        slot.Clip = clip.Samples;
        slot.Source = null;
        Setup(slot, volume, pitch, clip.SampleRate);
        return true;
    }

    /// <summary>A voice whose samples the source makes while it plays, or null when every voice is busy.</summary>
    public IAudioVoice? Start(ISampleSource source)
    {
        if (_closing) return null;
        var slot = Claim(out int index);
        if (slot is null) return null;
        slot.Clip = null;
        slot.Source = source;
        Setup(slot, 1f, 1f, source.SampleRate);
        return new Voice(this, index, slot.Generation, source);
    }

    /// <summary>Fades every voice and the whole mix out; nothing starts after it.</summary>
    public void FadeOutAll() => _closing = true;

    Slot? Claim(out int index)
    {
        for (index = 0; index < _slots.Length; index++)
        {
            var s = _slots[index];
            if (Interlocked.CompareExchange(ref s.State, Claimed, Free) == Free) return s;
        }
        index = -1;
        return null;
    }

    void Setup(Slot slot, float volume, float pitch, int rate)
    {
        slot.Volume = Math.Clamp(volume, 0f, 1f);
        slot.Pitch = Math.Max(pitch, 0.01f);
        slot.Step = slot.Pitch * rate / (double)SampleRate;
        slot.Position = 0;
        slot.Gain = slot.Volume;
        slot.Before = slot.After = 0f;
        slot.BlockUsed = SourceBlock;
        slot.Fault = null;
        slot.Generation++;
        Volatile.Write(ref slot.State, Playing);
    }

    /// <summary>Runs on the device's thread: the next samples of the mix.</summary>
    public void Fill(Span<float> buffer)
    {
        buffer.Clear();
        bool closing = _closing;
        foreach (var slot in _slots)
        {
            int state = Volatile.Read(ref slot.State);
            if (state < Playing) continue;
            bool stopping = state == Stopping || closing;
            if (!Mix(slot, buffer, stopping)) Volatile.Write(ref slot.State, Free);
        }
        float target = closing ? 0f : Volatile.Read(ref _master);
        float gain = _masterGain;
        float rate = closing ? _fade : _glide;
        for (int i = 0; i < buffer.Length; i++)
        {
            gain = Toward(gain, target, rate);
            buffer[i] = Math.Clamp(buffer[i] * gain, -1f, 1f);
        }
        _masterGain = gain;
        if (closing && gain == 0f) _silent = true;
    }

    /// <summary>Adds a voice to the mix; false once it has ended (its clip played out, or faded out when stopping).</summary>
    bool Mix(Slot slot, Span<float> buffer, bool stopping)
    {
        float target = stopping ? 0f : Volatile.Read(ref slot.Volume);
        float rate = stopping ? _fade : _glide;
        return slot.Clip is { } clip ? MixClip(slot, clip, buffer, target, rate, stopping) : MixSource(slot, buffer, target, rate, stopping);
    }

    static bool MixClip(Slot slot, float[] clip, Span<float> buffer, float target, float rate, bool stopping)
    {
        double pos = slot.Position, step = Volatile.Read(ref slot.Step);
        float gain = slot.Gain;
        int last = clip.Length - 1;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (pos > last) { slot.Position = pos; slot.Gain = gain; return false; }
            int k = (int)pos;
            float frac = (float)(pos - k);
            float x = k < last ? clip[k] + (clip[k + 1] - clip[k]) * frac : clip[k];
            gain = Toward(gain, target, rate);
            buffer[i] += x * gain;
            pos += step;
            if (stopping && gain == 0f) { slot.Gain = 0f; return false; }
        }
        slot.Position = pos;
        slot.Gain = gain;
        return true;
    }

    static bool MixSource(Slot slot, Span<float> buffer, float target, float rate, bool stopping)
    {
        var source = slot.Source;
        if (source is null || Volatile.Read(ref slot.Fault) != null) return !stopping;
        float gain = slot.Gain;
        double frac = slot.Position, step = Volatile.Read(ref slot.Step);
        try
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                // The output sample lies between two of the source's, a fraction of the way.
                while (frac >= 1.0)
                {
                    frac -= 1.0;
                    slot.Before = slot.After;
                    if (slot.BlockUsed == SourceBlock) { source.Fill(slot.Block); slot.BlockUsed = 0; }
                    slot.After = slot.Block[slot.BlockUsed++];
                }
                float x = slot.Before + (slot.After - slot.Before) * (float)frac;
                gain = Toward(gain, target, rate);
                buffer[i] += x * gain;
                frac += step;
                if (stopping && gain == 0f) break;
            }
        }
        catch (Exception e)
        {
            // An exception must not leave the device's thread: the voice goes quiet and its owner hears of it.
            Volatile.Write(ref slot.Fault, e);
        }
        slot.Position = frac;
        slot.Gain = gain;
        return !(stopping && gain == 0f);
    }

    static float Toward(float value, float target, float rate) =>
        value < target ? MathF.Min(target, value + rate) : MathF.Max(target, value - rate);

    /// <summary>A streamed voice: its volume and pitch follow the game; disposed, it fades out.</summary>
    sealed class Voice : IAudioVoice
    {
        readonly AudioMixer _mixer;
        readonly int _index, _generation;
        readonly ISampleSource _source;
        float _volume = 1f, _pitch = 1f;
        bool _stopped;

        public Voice(AudioMixer mixer, int index, int generation, ISampleSource source)
        {
            _mixer = mixer; _index = index; _generation = generation; _source = source;
        }

        Slot? Mine
        {
            get
            {
                var s = _mixer._slots[_index];
                return !_stopped && s.Generation == _generation && Volatile.Read(ref s.State) == Playing ? s : null;
            }
        }

        bool _reported;

        /// <summary>Tells the mixer's listener, once, that the source failed on the device's thread.</summary>
        void ReportFault()
        {
            var s = _mixer._slots[_index];
            if (_reported || s.Generation != _generation || Volatile.Read(ref s.Fault) is not { } e) return;
            _reported = true;
            _mixer.SourceFailed?.Invoke(_source, e);
        }

        public float Volume
        {
            get => _volume;
            set
            {
                ReportFault();
                _volume = Math.Clamp(value, 0f, 1f);
                if (Mine is { } s) Volatile.Write(ref s.Volume, _volume);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                ReportFault();
                _pitch = Math.Max(value, 0.01f);
                if (Mine is { } s) Volatile.Write(ref s.Step, _pitch * _source.SampleRate / (double)_mixer.SampleRate);
            }
        }

        public void Dispose()
        {
            if (_stopped) return;
            ReportFault();
            var s = _mixer._slots[_index];
            if (s.Generation == _generation) Interlocked.CompareExchange(ref s.State, Stopping, Playing);
            _stopped = true;
        }
    }
}
