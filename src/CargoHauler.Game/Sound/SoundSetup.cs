using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Sound;

/// <summary>
/// Brings the game's sounds into every scene as it is loaded, so no scene file names them: an object "Sounds" with
/// the player's setting (<see cref="SoundVolume"/>), the button clicks and, in a level, the jingles; and the truck's
/// sounds on the scene's first car controller. A scene that already holds any of them keeps its own. With a sound
/// device the clips are made then too.
/// </summary>
public static class SoundSetup
{
    public const string ObjectName = "Sounds";

    public static void Attach(Engine.Game game) => game.Scenes.SceneLoaded += scene =>
    {
        CarController? car = null;
        LevelManager? level = null;
        bool volume = false, clicks = false, jingles = false, truck = false;
        var all = scene.Components;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case SoundVolume: volume = true; break;
                case ButtonClicks: clicks = true; break;
                case LevelJingles: jingles = true; break;
                case TruckSounds: truck = true; break;
                case CarController c: car ??= c; break;
                case LevelManager m: level ??= m; break;
            }
        }
        if (!volume || !clicks || (level != null && !jingles))
        {
            var sounds = scene.CreateObject(ObjectName);
            if (!volume) sounds.AddComponent<SoundVolume>();
            if (!clicks) sounds.AddComponent<ButtonClicks>();
            if (level != null && !jingles) sounds.AddComponent<LevelJingles>().levelManager = level;
        }
        if (car != null && !truck) car.Object.AddComponent<TruckSounds>().car = car;
        // The clips are made while the scene loads, not at the first crash.
        if (game.Audio.Available) SoundBank.Of(game).MakeAll();
    };
}
