using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game;

namespace CargoHauler;

/// <summary>
/// While the window opens, the first scenes run once in a game without a window on a worker thread: the code they
/// run is compiled and the pictures they show are made before the player's game needs them, so its first frames come
/// sooner. That game is offline (its probe answers "no connection" at once), writes no preferences and logs nothing.
/// </summary>
public static class StartupWarmup
{
    public static Task Start(string scenesFolder, PictureRegistry pictures, IReadOnlyDictionary<string, string> settings, string firstScene) =>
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
                    Pictures = pictures,
                    Http = new ScriptedHttpClient(),
                    LinkLauncher = new RecordingLinkLauncher(),
                });
                GameSetup.Configure(game, picturesRegistered: true);
                game.Start(firstScene);
                // Offline, the promotion screen gives way to the title screen: its frames run too.
                for (int i = 0; i < 4; i++) game.RunFrame(1f / 60f);
            }
            catch (Exception)
            {
                // A warm-up that fails costs only time: the player's game meets the same fault and reports it.
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
