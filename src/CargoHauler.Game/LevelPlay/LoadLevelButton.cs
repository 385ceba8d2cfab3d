using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// A self-contained level button: reads its own level's two keys, named in its settings, once when the scene
/// starts, shows the level open or locked, and starts an open level when pressed, hiding the banner ad first.
/// </summary>
public sealed class LoadLevelButton : Component
{
    /// <summary>Switched on just before a level is loaded; its component hides the banner ad. May be unset.</summary>
    public SceneObject? banergizle;
    /// <summary>This button's level number.</summary>
    public int levelToLoad;
    /// <summary>This level's state key, e.g. "level1"; unset reads as a missing key.</summary>
    public string? levelToLoad_name;
    /// <summary>This level's star key; unset reads as a missing key.</summary>
    public string? levelToLoad_star;
    /// <summary>The button's star texture: the second screen texture of the button object and its descendants.</summary>
    public ScreenTexture? levelStars;
    /// <summary>This button's level is open.</summary>
    public bool nivelDesbloqueado;
    /// <summary>Lock state as read.</summary>
    public string levelReached = ProgressKeys.Unlocked;
    /// <summary>Star value as read.</summary>
    public string star = ProgressKeys.NoStars;

    const string FirstLevelKey = "level1";

    readonly LevelButtonView _view = new();

    protected override void OnSceneStart()
    {
        var prefs = Game.Preferences;
        levelReached = levelToLoad_name == FirstLevelKey ? ProgressKeys.Unlocked : Read(prefs, levelToLoad_name, ProgressKeys.Locked);
        star = Read(prefs, levelToLoad_star, ProgressKeys.NoStars);
        nivelDesbloqueado = levelReached == ProgressKeys.Unlocked;
        levelStars = _view.Find(Object);
        _view.Show(Game, levelToLoad, nivelDesbloqueado, star);
    }

    static string Read(Preferences prefs, string? key, string missing) =>
        string.IsNullOrEmpty(key) ? missing : prefs.GetString(key, missing);

    protected override void OnFrame()
    {
        int presses = _view.Presses(Game, nivelDesbloqueado);
        for (int i = 0; i < presses; i++)
        {
            banergizle?.SetActive(true);
            CargarNivel(DecimalText.Of(levelToLoad));
        }
    }

    /// <summary>Hands the level on to the loading scene: "level_" + <paramref name="level"/>.</summary>
    public void CargarNivel(string level) => LevelButtonView.Load(Game, level);
}
