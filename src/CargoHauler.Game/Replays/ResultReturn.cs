using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// Back from watching a run from its result panel: the level loads again with that panel as the run left it (the
/// result, the stars, the clock) and the rig where it ended, and nothing of it is kept again: the level's writers see
/// the replay session until the panel stands, and only then does the session end. From here the panel's buttons
/// work as ever.
/// </summary>
public sealed class ResultReturn : Component
{
    public RunTape tape = null!;
    public LevelManager level = null!;
    public CarController car = null!;
    public Trailer? trailer;

    bool _done;

    protected override void OnSceneStart()
    {
        level.StopClock();
        level.time = tape.TimeLeft;
        level.TimerLabel.text = DecimalText.Of(tape.TimeLeft);
        car.GetComponent<RigidBody>()?.Teleport(tape.EndPosition, tape.EndRotation);
        if (trailer != null && tape.PoseCount > 0)
        {
            var last = tape.Poses[^1];
            trailer.GetComponent<RigidBody>()?.Teleport(last.TrailerPosition, last.TrailerRotation);
        }
        if (tape.Result == RunResult.Won) level.Win();
        else level.GameOver(tape.Message);
    }

    protected override void OnFrame()
    {
        if (_done) return;
        _done = true;
        ReplaySession.Of(Game).IsPlaying = false;
        ReplayPlayback.Of(Game).ResultToShow = null;
    }
}
