using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// Brings recording and playback into every level as it loads, so scene files do not name them: a level played gets
/// a <see cref="RunRecorder"/>; a level loaded to watch a run (<see cref="ReplayPlayback"/>) gets a
/// <see cref="ReplayPlayer"/> and its <see cref="ReplayControls"/> instead, and records nothing. Every level's result
/// panel gets the <see cref="ReplayButton"/>.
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
        var button = level.GUIResults.AddComponent<ReplayButton>();
        button.level = level;
        if (session.IsPlaying && playback.Tape is { } tape && tape.Scene == scene.Name)
        {
            var player = level.Object.AddComponent<ReplayPlayer>();
            (player.tape, player.car, player.level, player.trailer, player.layout) = (tape, car, level, trailer, layout);
            var controls = level.Object.AddComponent<ReplayControls>();
            (controls.player, controls.level, controls.car) = (player, level, car);
            return;
        }
        if (session.IsPlaying && playback.ResultToShow is { } shown && shown.Scene == scene.Name)
        {
            // Back from watching a run: its result panel again, as it stood.
            var back = level.Object.AddComponent<ResultReturn>();
            (back.tape, back.level, back.car, back.trailer) = (shown, level, car, trailer);
            button.tape = shown;
            return;
        }
        session.IsPlaying = false;
        playback.ResultToShow = null;
        var recorder = level.Object.AddComponent<RunRecorder>();
        (recorder.car, recorder.level, recorder.trailer, recorder.layout) = (car, level, trailer, layout);
        button.recorder = recorder;
    };
}
