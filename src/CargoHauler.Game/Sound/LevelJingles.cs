using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Sound;

/// <summary>Plays a jingle when the level ends: a rising one for a win, a falling one for a loss. A win that follows
/// a loss gets its own jingle; a win that holds over many frames plays once.</summary>
public sealed class LevelJingles : Component
{
    /// <summary>The level controller watched; the scene's one when not set.</summary>
    public LevelManager? levelManager;
    public float volume = 0.8f;

    bool? _heard;

    protected override void OnSceneStart()
    {
        levelManager ??= Game.Scenes.FindComponent<LevelManager>();
        _heard = levelManager?.Outcome;
    }

    protected override void OnFrame()
    {
        if (levelManager is null) return;
        var outcome = levelManager.Outcome;
        if (outcome == _heard) return;
        _heard = outcome;
        if (outcome is bool won) SoundBank.Play(Game, won ? Sfx.WinJingle : Sfx.LossJingle, volume);
    }
}
