using CargoHauler.Engine;

namespace CargoHauler.Game.Sound;

/// <summary>Keeps the sound device at the player's setting: reads it when the scene starts and again in every frame,
/// so a settings screen that writes the preferences is heard at once.</summary>
public sealed class SoundVolume : Component
{
    protected override void OnSceneStart() => SoundSettings.Apply(Game);

    protected override void OnFrame()
    {
        float loudness = SoundSettings.Loudness(Game);
        if (Game.Audio.MasterVolume != loudness) Game.Audio.MasterVolume = loudness;
    }
}
