using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Sound through the default output device. Without one the game carries on silent. One-shot clips play on a
/// few copies of the clip so they can overlap; looping voices are streams filled from the clip on the audio thread,
/// so a slow frame never leaves a gap.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    const int CopiesPerClip = 6;
    readonly ILog _log;
    readonly List<ClipSounds> _clips = new();

    public RaylibAudio(ILog log)
    {
        _log = log;
        RL.InitAudioDevice();
        Available = RL.IsAudioDeviceReady();
        if (!Available) log.Info("No sound device: the game runs silent.");
    }

    public bool Available { get; private set; }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!Available || clip.Samples.Length == 0) return;
        var sounds = clip.Handle as ClipSounds ?? Load(clip);
        var s = sounds.NextFree();
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(s, Math.Max(pitch, 0.01f));
        RL.PlaySound(s);
    }

    public IAudioVoice Loop(SoundClip clip)
    {
        if (!Available || clip.Samples.Length == 0) return new SilentVoice();
        var voice = LoopVoice.TryStart(clip);
        if (voice is null)
        {
            _log.Error($"Too many looping sounds at once; '{clip.Name}' stays silent.");
            return new SilentVoice();
        }
        return voice;
    }

    ClipSounds Load(SoundClip clip)
    {
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
            sound = RL.LoadSoundFromWave(wave);
        }
        var sounds = new ClipSounds(sound);
        clip.Handle = sounds;
        _clips.Add(sounds);
        return sounds;
    }

    public void Dispose()
    {
        if (!Available) return;
        LoopVoice.StopAll();
        foreach (var c in _clips) c.Unload();
        _clips.Clear();
        RL.CloseAudioDevice();
        Available = false;
    }

    /// <summary>A clip's sound and the copies that share its samples.</summary>
    sealed class ClipSounds
    {
        readonly Sound _main;
        readonly List<Sound> _copies = new();
        int _next;

        public ClipSounds(Sound main) { _main = main; _copies.Add(main); }

        public Sound NextFree()
        {
            foreach (var s in _copies) if (!RL.IsSoundPlaying(s)) return s;
            if (_copies.Count < CopiesPerClip)
            {
                var alias = RL.LoadSoundAlias(_main);
                _copies.Add(alias);
                return alias;
            }
            // All busy: cut the one started longest ago.
            var oldest = _copies[_next];
            _next = (_next + 1) % _copies.Count;
            return oldest;
        }

        public void Unload()
        {
            for (int i = 1; i < _copies.Count; i++) RL.UnloadSoundAlias(_copies[i]);
            RL.UnloadSound(_main);
        }
    }

    sealed class SilentVoice : IAudioVoice
    {
        public float Volume { get; set; }
        public float Pitch { get; set; } = 1f;
        public void Dispose() { }
    }
}

/// <summary>
/// A clip repeated without end on an audio stream. The native stream callback carries no user data, so each of a
/// fixed number of slots has its own callback that reads that slot's clip.
/// </summary>
internal sealed unsafe class LoopVoice : IAudioVoice
{
    const int SlotCount = 8;
    static readonly float[]?[] SlotSamples = new float[]?[SlotCount];
    static readonly int[] SlotPosition = new int[SlotCount];
    static readonly LoopVoice?[] Active = new LoopVoice?[SlotCount];
    static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Callbacks = [&Fill0, &Fill1, &Fill2, &Fill3, &Fill4, &Fill5, &Fill6, &Fill7];

    readonly int _slot;
    readonly AudioStream _stream;
    float _volume = 1f, _pitch = 1f;
    bool _stopped;

    LoopVoice(int slot, AudioStream stream) { _slot = slot; _stream = stream; }

    public static LoopVoice? TryStart(SoundClip clip)
    {
        int slot = Array.IndexOf(Active, null);
        if (slot < 0) return null;
        var stream = RL.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        Volatile.Write(ref SlotPosition[slot], 0);
        Volatile.Write(ref SlotSamples[slot], clip.Samples);
        RL.SetAudioStreamCallback(stream, Callbacks[slot]);
        var voice = new LoopVoice(slot, stream);
        Active[slot] = voice;
        RL.PlayAudioStream(stream);
        return voice;
    }

    public static void StopAll()
    {
        foreach (var v in Active) v?.Dispose();
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (!_stopped) RL.SetAudioStreamVolume(_stream, _volume); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Max(value, 0.01f); if (!_stopped) RL.SetAudioStreamPitch(_stream, _pitch); }
    }

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        Volatile.Write(ref SlotSamples[_slot], null);
        Active[_slot] = null;
    }

    // Runs on the audio thread: copy the clip round and round into the device's buffer.
    static void Fill(int slot, float* output, uint frames)
    {
        var samples = Volatile.Read(ref SlotSamples[slot]);
        if (samples is null || samples.Length == 0)
        {
            new Span<float>(output, (int)frames).Clear();
            return;
        }
        int pos = SlotPosition[slot];
        int written = 0;
        while (written < frames)
        {
            int n = Math.Min((int)frames - written, samples.Length - pos);
            samples.AsSpan(pos, n).CopyTo(new Span<float>(output + written, n));
            written += n;
            pos = (pos + n) % samples.Length;
        }
        SlotPosition[slot] = pos;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill0(void* b, uint f) => Fill(0, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill1(void* b, uint f) => Fill(1, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill2(void* b, uint f) => Fill(2, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill3(void* b, uint f) => Fill(3, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill4(void* b, uint f) => Fill(4, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill5(void* b, uint f) => Fill(5, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill6(void* b, uint f) => Fill(6, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void Fill7(void* b, uint f) => Fill(7, (float*)b, f);
}
