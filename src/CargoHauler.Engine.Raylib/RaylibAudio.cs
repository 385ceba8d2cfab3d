using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Sound through the default output device. Without one the game carries on silent. Everything the game plays goes
/// through one <see cref="AudioMixer"/>, whose samples one audio stream asks for on the audio thread: a slow frame
/// never leaves a gap, and no sound starts or stops with a jump, also when a scene ends or the game quits.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    public const int SampleRate = 44100;
    /// <summary>Frames the stream asks for at a time: about 12 ms, so a crash is heard with its impact.</summary>
    const int StreamFrames = 512;
    /// <summary>How long closing waits for the fade-out to be heard.</summary>
    const int CloseWaitMs = 250;

    // The native stream callback carries no user data; one device plays at a time.
    static AudioMixer? _playing;

    readonly ILog _log;
    readonly AudioMixer _mixer = new(SampleRate);
    AudioStream _stream;
    bool _warnedBusy;

    public RaylibAudio(ILog log)
    {
        _log = log;
        // Without a sound card the sound system and the native library each explain at length why not; the game
        // says it in one line of its own.
        SoundSystemMessages.Silence();
        using (RaylibLog.Silence()) RL.InitAudioDevice();
        Available = RL.IsAudioDeviceReady();
        if (!Available) { log.Info("No sound device: the game runs silent."); return; }
        _mixer.SourceFailed = (source, e) =>
            _log.Error($"A {source.GetType().Name} failed on the audio thread and stays silent: {e.GetType().Name}: {e.Message}");
        RL.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = RL.LoadAudioStream(SampleRate, 32, 1);
        Volatile.Write(ref _playing, _mixer);
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
    }

    public bool Available { get; private set; }

    public float MasterVolume
    {
        get => _mixer.MasterVolume;
        set => _mixer.MasterVolume = value;
    }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!Available || clip.Samples.Length == 0) return;
        if (!_mixer.Play(clip, volume, pitch)) Busy(clip.Name);
    }

    public IAudioVoice Loop(SoundClip clip) =>
        !Available || clip.Samples.Length == 0 ? new SilentVoice() : Stream(new ClipLoop(clip));

    public IAudioVoice Stream(ISampleSource source)
    {
        if (!Available) return new SilentVoice();
        if (_mixer.Start(source) is { } voice) return voice;
        Busy(source.GetType().Name);
        return new SilentVoice();
    }

    void Busy(string what)
    {
        if (_warnedBusy) return;
        _warnedBusy = true;
        _log.Error($"Too many sounds play at once; a {what} stays silent.");
    }

    /// <summary>Fades everything out, waits until the fade has been played, then closes the device.</summary>
    public void Dispose()
    {
        if (!Available) return;
        Available = false;
        _mixer.FadeOutAll();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!_mixer.Silent && waited.ElapsedMilliseconds < CloseWaitMs) Thread.Sleep(2);
        // What the stream has made is still on its way to the speaker.
        Thread.Sleep(2 * StreamFrames * 1000 / SampleRate + 20);
        RL.StopAudioStream(_stream);
        Volatile.Write(ref _playing, null);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }

    // Runs on the audio thread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* output, uint frames)
    {
        var buffer = new Span<float>(output, (int)frames);
        var mixer = Volatile.Read(ref _playing);
        if (mixer is null) { buffer.Clear(); return; }
        try { mixer.Fill(buffer); }
        catch { buffer.Clear(); } // nothing may leave a native callback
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
