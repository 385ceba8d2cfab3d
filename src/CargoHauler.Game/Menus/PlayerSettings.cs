using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The player's settings other than the sound's (<see cref="Sound.SoundSettings"/>) and the window's
/// (<see cref="WindowSettings"/>): picture quality, how fast the keys turn the wheel, and the driving aids' switches.
/// Each lives in the preferences under a key of its own, all under "settings.", as integers; a missing key means the
/// game's default. Writing through here takes effect at once.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The quality choice: a level's index into the game's quality levels (0 the lowest, 4 Ultra), or one
    /// past the last level (5) for Auto, which picks the level by itself (<see cref="Engine.AutoQuality"/>).</summary>
    public const string QualityKey = "settings.graphics.quality";
    /// <summary>How fast the keys turn the steering wheel, degrees per second.</summary>
    public const string SteeringRateKey = "settings.keys.steeringRate";
    /// <summary>The on-screen controls fade while the keys or a gamepad drive: 1 on, 0 off, on when missing.</summary>
    public const string FadeControlsKey = "settings.controls.fade";

    /// <summary>The wheel's turn speed under the keys when the player has not chosen one.</summary>
    public const int DefaultSteeringRate = 360;
    /// <summary>The speeds a player can choose, slowest first, and how they are shown: shares of the default.</summary>
    public static readonly int[] SteeringRates = [180, 270, 360, 450, 540, 720];
    public static readonly string[] SteeringRateNames = ["50%", "75%", "100%", "125%", "150%", "200%"];

    /// <summary>The aids' switches, in the order the settings list them, with what the list calls them. Each is
    /// 1 on or 0 off, on when missing; the aids read them again in every frame.</summary>
    public static readonly (string Key, string Label)[] Aids =
    [
        ("settings.aids.guideLines", "Guide lines"),
        ("settings.aids.proximity", "Parking beeps"),
        ("settings.aids.jackknife", "Jack-knife warning"),
        ("settings.aids.coupleMessage", "Coupling message"),
        ("settings.camera.lookBack", "Look back when reversing"),
    ];

    /// <summary>Gives the game the quality the player chose last time, if any (at start): a level, or Auto.</summary>
    public static void ApplyStoredQuality(Engine.Game game)
    {
        if (!game.Preferences.HasKey(QualityKey)) return;
        int stored = game.Preferences.GetInt(QualityKey, game.Quality.Choice);
        // Only the value for Auto means Auto; any other is a level, held to the levels there are.
        game.Quality.Choice = stored == game.Quality.AutoChoice ? stored : Math.Clamp(stored, 0, game.Quality.AutoChoice - 1);
    }

    /// <summary>Sets the quality choice (a level, held to the levels there are, or Auto) and keeps it; what follows
    /// the level does so in the next frame.</summary>
    public static void SetQuality(Engine.Game game, int choice)
    {
        game.Quality.Choice = Math.Max(0, choice);
        game.Preferences.SetInt(QualityKey, game.Quality.Choice);
    }

    /// <summary>The next quality choice, Auto after the highest level and the lowest again after Auto, kept at once:
    /// what F2 and the settings' quality value do.</summary>
    public static void NextQuality(Engine.Game game) => SetQuality(game, (game.Quality.Choice + 1) % (game.Quality.AutoChoice + 1));

    /// <summary>Keeps the quality choice in force for the next run (Auto stays Auto).</summary>
    public static void SaveQuality(Engine.Game game) => game.Preferences.SetInt(QualityKey, game.Quality.Choice);

    /// <summary>The chosen turn speed of the wheel under the keys, degrees per second.</summary>
    public static int SteeringRate(Engine.Game game)
    {
        int rate = game.Preferences.GetInt(SteeringRateKey, DefaultSteeringRate);
        return rate > 0 ? rate : DefaultSteeringRate;
    }

    /// <summary>The index of the choice nearest the stored speed.</summary>
    public static int SteeringRateIndex(Engine.Game game)
    {
        int rate = SteeringRate(game), best = 0;
        for (int i = 1; i < SteeringRates.Length; i++)
            if (Math.Abs(SteeringRates[i] - rate) < Math.Abs(SteeringRates[best] - rate)) best = i;
        return best;
    }

    public static void SetSteeringRate(Engine.Game game, int degreesPerSecond)
    {
        game.Preferences.SetInt(SteeringRateKey, Math.Max(1, degreesPerSecond));
        ApplySteeringRate(game.Scenes.Current);
    }

    /// <summary>Gives the scene's key driving the chosen turn speed; with none chosen the scene keeps its own.</summary>
    public static void ApplySteeringRate(Engine.Scene scene)
    {
        var game = scene.Game;
        if (!game.Preferences.HasKey(SteeringRateKey)) return;
        float rate = SteeringRate(game);
        var all = scene.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is DesktopDriving driving) driving.wheelTurnSpeed = rate;
    }

    public static bool FadeControls(Engine.Game game) => game.Preferences.GetInt(FadeControlsKey, 1) != 0;

    public static void SetFadeControls(Engine.Game game, bool on) => game.Preferences.SetInt(FadeControlsKey, on ? 1 : 0);

    public static bool AidOn(Engine.Game game, string key) => game.Preferences.GetInt(key, 1) != 0;

    public static void SetAid(Engine.Game game, string key, bool on) => game.Preferences.SetInt(key, on ? 1 : 0);
}
