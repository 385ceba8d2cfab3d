/*
 * Locates the content folder by climbing from the test binaries to the directory that holds the
 * solution file, then builds scene sources and headless games on it.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Game.Tests;

/// <summary>The repository's content folder and headless games built on it, as the executable builds them.</summary>
public static class TestContent
{
    /// <summary>
    /// Searched once, when the type is initialised; a failed search therefore reaches callers as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CargoHauler.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("Cannot find the repository's content folder.");
    }

    /// <summary>
    /// Each call makes a new source, so hosts don't share one.
    /// </summary>
    public static JsonSceneSource Scenes() => new(Path.Combine(Root, "scenes"), GameSetup.ComponentAssemblies);

    public static HeadlessHost Host(RuntimePlatform platform = RuntimePlatform.Android, string? prefs = null) =>
        new(Scenes(), platform, prefs, configure: GameSetup.Configure);
}
