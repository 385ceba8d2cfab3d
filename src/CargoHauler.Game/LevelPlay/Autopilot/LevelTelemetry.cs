using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// Publishes the running level to the game's telemetry every frame: the seconds left on its clock, the targets
/// still to be reached, the result ("playing", "won", "lost"), the stars of a win and the result panel's message.
/// The keys leave with the scene.
/// </summary>
public sealed class LevelTelemetry : Component
{
    public const string Clock = "level.clock", TargetsLeft = "level.targetsLeft", Result = "level.result",
        Stars = "level.stars", Message = "level.message";
    public const string Playing = "playing", Won = "won", Lost = "lost";

    static readonly string[] Keys = [Clock, TargetsLeft, Result, Stars, Message];

    /// <summary>The level published; the scene's one when not set.</summary>
    public LevelManager? level;

    LevelManager.ClassWide _shared = null!;

    protected override void OnCreated() => _shared = LevelManager.ClassWide.Of(Game);

    protected override void OnSceneStart() => level ??= Game.Scenes.FindComponent<LevelManager>();

    protected override void OnFrame()
    {
        var l = level;
        var t = Game.Telemetry;
        if (l is null || l.Object.Destroyed) { Clear(); return; }
        t.Set(Clock, l.time);
        t.Set(TargetsLeft, Game.Scenes.CountWithTag(arabacarpma.Target));
        t.Set(Result, l.Stars > 0 ? Won : _shared.gameEnded ? Lost : Playing);
        t.Set(Stars, l.Stars);
        t.Set(Message, _shared.gameEnded ? l.resultLabel.text : "");
    }

    protected override void OnDestroyed() => Clear();

    void Clear()
    {
        foreach (var key in Keys) Game.Telemetry.Remove(key);
    }
}
