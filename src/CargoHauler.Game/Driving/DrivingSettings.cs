namespace CargoHauler.Game.Driving;

/// <summary>
/// The player's driving settings: how fast the keys turn the wheel, and whether the on-screen controls fade while the
/// keys drive. Each lives in the preferences under a key of its own, as an integer; a missing key means the game's
/// default. Writing through here takes effect at once.
/// </summary>
public static class DrivingSettings
{
    /// <summary>How fast the keys turn the steering wheel, degrees per second.</summary>
    public const string SteeringRateKey = "settings.keys.steeringRate";
    /// <summary>The on-screen controls fade while the keys or a gamepad drive: 1 on, 0 off, on when missing.</summary>
    public const string FadeControlsKey = "settings.controls.fade";

    /// <summary>The wheel's turn speed under the keys when the player has not chosen one.</summary>
    public const int DefaultSteeringRate = 360;
    /// <summary>The speeds a player can choose, slowest first, and how they are shown: shares of the default.</summary>
    public static readonly int[] SteeringRates = [180, 270, 360, 450, 540, 720];
    public static readonly string[] SteeringRateNames = ["50%", "75%", "100%", "125%", "150%", "200%"];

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
}
