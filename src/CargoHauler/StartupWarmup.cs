using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game;

namespace CargoHauler;

/// <summary>
/// While the window opens, the first scenes, and then the first level, run once in a game without a window on a
/// worker thread: the code they run is compiled and the textures they show are made before the player's game needs
/// them, so its first frames and its first level come sooner. That game is offline (its probe answers "no connection" at once), writes no preferences and logs nothing.
/// </summary>
public static class StartupWarmup
{
    /// <summary>Starts the warm-up. The task it returns ends once the first scenes have run; the first level follows
    /// on the same thread when <paramref name="firstFrameShown"/> ends, so it takes nothing from the start-up.</summary>
    public static Task Start(string scenesFolder, TextureRegistry textures, BuildSettings settings, string firstScene,
        Task firstFrameShown)
    {
        var firstScenesRun = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.Factory.StartNew(() =>
        {
            try
            {
                var backend = new HeadlessBackend();
                using var game = new Engine.Game(new GameOptions
                {
                    Backend = backend,
                    Scenes = new JsonSceneSource(scenesFolder, GameSetup.ComponentAssemblies),
                    Log = new DevLog(null, toStandardError: false),
                    Settings = settings,
                    Textures = textures,
                    Http = new ScriptedHttpClient(),
                    LinkLauncher = new RecordingLinkLauncher(),
                });
                GameSetup.Configure(game, texturesRegistered: true);
                game.Start(firstScene);
                // Offline, the promotion screen gives way to the title screen: its frames run too.
                for (int i = 0; i < 4; i++) game.RunFrame(1f / 60f);
                firstScenesRun.TrySetResult();
                // Then, once the player's window shows its first frame, a few frames of the first level, so building
                // a level and its first physics steps, driving controls and dashboard are compiled before the player
                // opens one.
                string level = Game.LevelPlay.LevelScenes.LevelPrefix + 1;
                if (firstScene != level && firstFrameShown.Wait(TimeSpan.FromSeconds(30)))
                {
                    game.Scenes.Request(level);
                    for (int i = 0; i < 4; i++) game.RunFrame(1f / 60f);
                }
            }
            catch (Exception)
            {
                // A warm-up that fails costs only time: the player's game meets the same fault and reports it.
            }
            finally { firstScenesRun.TrySetResult(); }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return firstScenesRun.Task;
    }
}
