using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// Brings recording and playback into every level as it loads, so scene files do not name them: a level played gets
/// a <see cref="RunRecorder"/>; a level loaded to watch a run (<see cref="ReplayPlayback"/>) gets a
/// <see cref="ReplayPlayer"/> instead, and records nothing.
/// </summary>
public static class ReplaySetup
{
    public static void Attach(Engine.Game game) => game.Scenes.SceneLoaded += scene =>
    {
        LevelManager? level = null;
        CarController? car = null;
        Trailer? trailer = null;
        var all = scene.Components;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case LevelManager l: level ??= l; break;
                case CarController c: car ??= c; break;
                case Trailer t: trailer ??= t; break;
            }
        }
        var session = ReplaySession.Of(game);
        var playback = ReplayPlayback.Of(game);
        if (level is null || car is null)
        {
            // Anywhere else a replay is over.
            session.IsPlaying = false;
            return;
        }
        ulong layout = LayoutPrint.Of(scene);
        if (session.IsPlaying && playback.Tape is { } tape && tape.Scene == scene.Name)
        {
            var player = level.Object.AddComponent<ReplayPlayer>();
            (player.tape, player.car, player.level, player.trailer, player.layout) = (tape, car, level, trailer, layout);
            return;
        }
        session.IsPlaying = false;
        var recorder = level.Object.AddComponent<RunRecorder>();
        (recorder.car, recorder.level, recorder.trailer, recorder.layout) = (car, level, trailer, layout);
    };
}
