using CargoHauler.Engine;

namespace CargoHauler.Game.Sound;

/// <summary>The game's short sounds.</summary>
public enum Sfx { Click, Clunk, Crash, Splash, BrakeHiss, GearChange, ReverseBeep, WinJingle, LossJingle, ProximityBeep }

/// <summary>
/// The game's short sounds. Each is synthesized once in the process, the first time any game asks for it, and kept
/// (the samples never change, so games side by side share them); every game has its own clips around them, which its
/// sound device loads. One bank per game, in its shared state.
/// </summary>
public sealed class SoundBank
{
    static readonly Lazy<float[]>[] Samples = Enum.GetValues<Sfx>().Select(s => new Lazy<float[]>(() => Make(s).Samples)).ToArray();
    readonly SoundClip?[] _clips = new SoundClip?[Samples.Length];

    public static SoundBank Of(Engine.Game game) => game.Shared.Get<SoundBank>();

    public SoundClip Get(Sfx sound) => _clips[(int)sound] ??= new SoundClip(Name(sound), Dsp.SampleRate, Samples[(int)sound].Value);

    /// <summary>Makes every clip now (while a scene loads), so that none is made in the middle of play.</summary>
    public void MakeAll()
    {
        foreach (var s in Enum.GetValues<Sfx>()) Get(s);
    }

    /// <summary>Plays a sound unless the player has switched the sound off or there is no sound device.</summary>
    public static void Play(Engine.Game game, Sfx sound, float volume = 1f, float pitch = 1f)
    {
        if (game.Audio.Available && SoundSettings.Enabled(game)) game.Audio.Play(Of(game).Get(sound), volume, pitch);
    }

    /// <summary>Synthesizes the sound afresh.</summary>
    public static SoundClip Make(Sfx sound) => sound switch
    {
        Sfx.Click => SoundClips.Click(),
        Sfx.Clunk => SoundClips.Clunk(),
        Sfx.Crash => SoundClips.Crash(),
        Sfx.Splash => SoundClips.Splash(),
        Sfx.BrakeHiss => SoundClips.BrakeHiss(),
        Sfx.GearChange => SoundClips.GearChange(),
        Sfx.ReverseBeep => SoundClips.ReverseBeep(),
        Sfx.WinJingle => SoundClips.WinJingle(),
        Sfx.LossJingle => SoundClips.LossJingle(),
        Sfx.ProximityBeep => SoundClips.ProximityBeep(),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    public static string Name(Sfx sound) => sound switch
    {
        Sfx.Click => SoundClips.ClickName,
        Sfx.Clunk => SoundClips.ClunkName,
        Sfx.Crash => SoundClips.CrashName,
        Sfx.Splash => SoundClips.SplashName,
        Sfx.BrakeHiss => SoundClips.BrakeHissName,
        Sfx.GearChange => SoundClips.GearChangeName,
        Sfx.ReverseBeep => SoundClips.ReverseBeepName,
        Sfx.WinJingle => SoundClips.WinName,
        Sfx.LossJingle => SoundClips.LossName,
        Sfx.ProximityBeep => SoundClips.ProximityBeepName,
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };
}
