using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.Look;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Brings the settings and the desktop's habits into every scene as it is loaded, so no scene file names them: an
/// object "Window" with the fullscreen key (<see cref="FullscreenKey"/>) and the pause on focus loss
/// (<see cref="FocusPause"/>), and in a scene with a world (anything drawn by a camera) the quality key
/// (<see cref="QualityLevelSwitch"/>); a settings panel beside every pause menu that has none; and the player's chosen
/// turn speed of the wheel for the scene's key driving. It runs before the sounds join the scene, so the button clicks,
/// which must come last, come after the panel.
/// </summary>
public static class SettingsSetup
{
    public const string ObjectName = "Window";

    public static void Attach(Engine.Game game) => game.Scenes.SceneLoaded += scene =>
    {
        bool key = false, focus = false, quality = false, world = false;
        var all = scene.Components;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case FullscreenKey: key = true; break;
                case FocusPause: focus = true; break;
                case QualityLevelSwitch: quality = true; break;
                case IWorldDrawable: world = true; break;
                case pausemenu { settings: null } menu:
                    menu.settings = menu.Object.GetComponent<SettingsPanel>() ?? menu.Object.AddComponent<SettingsPanel>();
                    break;
            }
        }
        bool wantQuality = world && !quality;
        if (!key || !focus || wantQuality)
        {
            var window = scene.CreateObject(ObjectName);
            if (!key) window.AddComponent<FullscreenKey>();
            if (!focus) window.AddComponent<FocusPause>();
            if (wantQuality) window.AddComponent<QualityLevelSwitch>();
        }
        DrivingSettings.ApplySteeringRate(scene);
    };
}
