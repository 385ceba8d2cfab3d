using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Sound through the default output device. Without one the game carries on silent. One-shot clips play on a
/// few copies of the clip so they can overlap; looping and streamed voices are audio streams whose samples their
/// source makes on the audio thread, so a slow frame never leaves a gap.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    const int CopiesPerClip = 6;
    readonly ILog _log;
    readonly List<ClipSounds> _clips = new();
    float _masterVolume = 1f;

    public RaylibAudio(ILog log)
    {
        _log = log;
        // Without a sound card the sound system and the native library each explain at length why not; the game
        // says it in one line of its own.
        SoundSystemMessages.Silence();
        using (RaylibLog.Silence()) RL.InitAudioDevice();
        Available = RL.IsAudioDeviceReady();
        if (!Available) log.Info("No sound device: the game runs silent.");
    }

    public bool Available { get; private set; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _masterVolume) return;
            _masterVolume = v;
            if (Available) RL.SetMasterVolume(v);
        }
    }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!Available || clip.Samples.Length == 0) return;
        var sounds = clip.Handle as ClipSounds ?? Load(clip);
        var s = sounds.NextFree();
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(s, Math.Max(pitch, 0.01f));
        RL.PlaySound(s);
    }

    public IAudioVoice Loop(SoundClip clip) =>
        !Available || clip.Samples.Length == 0 ? new SilentVoice() : Stream(new ClipLoop(clip));

    public IAudioVoice Stream(ISampleSource source)
    {
        if (!Available) return new SilentVoice();
        var voice = StreamVoice.TryStart(source, _log);
        if (voice is null)
        {
            _log.Error($"Too many sounds play at once; a {source.GetType().Name} stays silent.");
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
        StreamVoice.StopAll();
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

/// <summary>Linux's sound library (ALSA) prints every error it meets to standard error, some thirty lines on a
/// machine without a sound card; its own error hook takes them instead. Elsewhere, or without it, nothing changes.</summary>
internal static unsafe class SoundSystemMessages
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The hook is declared with a variable argument list after these; they are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}

/// <summary>
/// An audio stream whose samples a source makes on the audio thread. The native stream callback carries no user
/// data, so each of a fixed number of slots has its own callback that asks that slot's source.
/// </summary>
internal sealed unsafe class StreamVoice : IAudioVoice
{
    const int SlotCount = 8;
    static readonly ISampleSource?[] SlotSources = new ISampleSource?[SlotCount];
    // A source that threw on the audio thread: it is silenced there and reported from the game's thread.
    static readonly Exception?[] SlotFaults = new Exception?[SlotCount];
    static readonly StreamVoice?[] Active = new StreamVoice?[SlotCount];
    static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Callbacks = [&Fill0, &Fill1, &Fill2, &Fill3, &Fill4, &Fill5, &Fill6, &Fill7];

    readonly int _slot;
    readonly AudioStream _stream;
    readonly ISampleSource _source;
    readonly ILog _log;
    float _volume = 1f, _pitch = 1f;
    bool _stopped;

    StreamVoice(int slot, AudioStream stream, ISampleSource source, ILog log) { _slot = slot; _stream = stream; _source = source; _log = log; }

    public static StreamVoice? TryStart(ISampleSource source, ILog log)
    {
        int slot = Array.IndexOf(Active, null);
        if (slot < 0) return null;
        var stream = RL.LoadAudioStream((uint)source.SampleRate, 32, 1);
        Volatile.Write(ref SlotFaults[slot], null);
        Volatile.Write(ref SlotSources[slot], source);
        RL.SetAudioStreamCallback(stream, Callbacks[slot]);
        var voice = new StreamVoice(slot, stream, source, log);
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
        set
        {
            ReportFault();
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (!_stopped) RL.SetAudioStreamVolume(_stream, v);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            ReportFault();
            float p = Math.Max(value, 0.01f);
            if (p == _pitch) return;
            _pitch = p;
            if (!_stopped) RL.SetAudioStreamPitch(_stream, p);
        }
    }

    void ReportFault()
    {
        if (_stopped || Volatile.Read(ref SlotFaults[_slot]) is not Exception e) return;
        Volatile.Write(ref SlotFaults[_slot], null);
        _log.Error($"A {_source.GetType().Name} failed on the audio thread and stays silent: {e.GetType().Name}: {e.Message}");
    }

    public void Dispose()
    {
        if (_stopped) return;
        ReportFault();
        _stopped = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        Volatile.Write(ref SlotSources[_slot], null);
        Active[_slot] = null;
    }

    // Runs on the audio thread.
    static void Fill(int slot, float* output, uint frames)
    {
        var buffer = new Span<float>(output, (int)frames);
        var source = Volatile.Read(ref SlotSources[slot]);
        if (source is null) { buffer.Clear(); return; }
        try { source.Fill(buffer); }
        catch (Exception e)
        {
            // An exception must not leave a native callback; the voice goes quiet instead.
            buffer.Clear();
            Volatile.Write(ref SlotSources[slot], null);
            Volatile.Write(ref SlotFaults[slot], e);
        }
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
