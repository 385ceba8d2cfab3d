using CargoHauler.Engine;
using CargoHauler.Game.Ads;

namespace CargoHauler.Game.LevelPlay;

/// <summary>The loading scene's script: resets the replay counter and loads the level chosen in the level select
/// (or by the result panel's next-level button). With no level chosen, or one whose scene does not exist, it goes
/// back to the level select instead of leaving the player here; so it does when the level's scene is there but
/// cannot be loaded (the log names its file and the fault).</summary>
public sealed class LoadLevel : Component
{
    protected override void OnSceneStart()
    {
        ReplayCounter.Reset(Game);
        string? level = GameManager.ClassWide.Of(Game).levelToLoad;
        bool exists = level != null && Game.Scenes.Source?.Exists(level) == true;
        Game.Scenes.Request(exists ? level! : LevelScenes.MainMenu);
    }

    protected override void OnFrame()
    {
        // Still here after the request: the level failed to load and the game stayed in this scene.
        if (Game.Scenes.LastLoadError != null) Game.Scenes.Request(LevelScenes.MainMenu);
    }
}
