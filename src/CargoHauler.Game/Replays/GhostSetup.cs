using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// Brings the ghost of the best run into every level scene as it loads (a scene with a level controller and a car
/// controller), on an object of its own, so level files do not name it. A scene that already holds one keeps its own.
/// </summary>
public static class GhostSetup
{
    public const string ObjectName = "Ghost";

    public static void Attach(Engine.Game game) => game.Scenes.SceneLoaded += scene =>
    {
        bool level = false, car = false;
        var all = scene.Components;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case Ghost: return;
                case LevelManager: level = true; break;
                case CarController: car = true; break;
            }
        }
        if (level && car) scene.CreateObject(ObjectName).AddComponent<Ghost>();
    };
}
