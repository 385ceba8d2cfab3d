using CargoHauler.Engine;

namespace CargoHauler.Game.Sound;

/// <summary>The game's short sounds.</summary>
public enum Sfx { Click, Clunk, Crash, Splash, BrakeHiss, GearChange, ReverseBeep, WinJingle, LossJingle }

/// <summary>
/// The game's short sounds, each synthesized the first time it is asked for and kept for the rest of the run (the
/// sound device keeps its own copy beside the clip). One bank per game, in its shared state.
/// </summary>
public sealed class SoundBank
{
    readonly SoundClip?[] _clips = new SoundClip?[Enum.GetValues<Sfx>().Length];

    public static SoundBank Of(Engine.Game game) => game.Shared.Get<SoundBank>();

    public SoundClip Get(Sfx sound) => _clips[(int)sound] ??= Make(sound);

    /// <summary>Plays a sound unless the player has switched the sound off or there is no sound device.</summary>
    public static void Play(Engine.Game game, Sfx sound, float volume = 1f, float pitch = 1f)
    {
        if (game.Audio.Available && SoundSettings.Enabled(game)) game.Audio.Play(Of(game).Get(sound), volume, pitch);
    }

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
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };
}
