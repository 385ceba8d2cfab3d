namespace CargoHauler.Game.Sound;

/// <summary>
/// The player's sound setting: on or off, and a volume from 0 to 100 per cent. Both live in the preferences
/// under keys of their own (integers: 1 or 0, and the per cent), read again at every scene start and in every frame
/// by <see cref="SoundVolume"/>; writing through here takes effect at once. A fresh store means sound on at full volume.
/// </summary>
public static class SoundSettings
{
    public const string EnabledKey = "settings.sound.enabled";
    public const string VolumeKey = "settings.sound.volume";
    public const int DefaultVolumePercent = 100;

    public static bool Enabled(Engine.Game game) => game.Preferences.GetInt(EnabledKey, 1) != 0;

    /// <summary>The volume, 0..100 (a stored value outside that is held to it).</summary>
    public static int VolumePercent(Engine.Game game) => Math.Clamp(game.Preferences.GetInt(VolumeKey, DefaultVolumePercent), 0, 100);

    /// <summary>How loud the game plays, 0..1: 0 while the sound is off.</summary>
    public static float Loudness(Engine.Game game) => Enabled(game) ? VolumePercent(game) / 100f : 0f;

    public static void SetEnabled(Engine.Game game, bool enabled)
    {
        game.Preferences.SetInt(EnabledKey, enabled ? 1 : 0);
        Apply(game);
    }

    public static void SetVolumePercent(Engine.Game game, int percent)
    {
        game.Preferences.SetInt(VolumeKey, Math.Clamp(percent, 0, 100));
        Apply(game);
    }

    /// <summary>Gives the sound device the loudness the preferences hold.</summary>
    public static void Apply(Engine.Game game) => game.Audio.MasterVolume = Loudness(game);
}
