using System.Runtime.CompilerServices;

namespace CargoHauler.Tests;

/// <summary>
/// Before any test of the assembly runs: the game's data folder (preferences, developer log) and the temporary
/// folder become folders of this test process's own, so that no test, nor a game it starts, writes to the user's
/// data folder or leaves scratch files in the system's temporary folder. Both go when the process ends.
/// </summary>
static class OwnFolders
{
    /// <summary>The variable the game reads its data folder from (AppPaths.DataFolderVariable).</summary>
    public const string DataFolderVariable = "CARGOHAULER_DATA_DIR";

    [ModuleInitializer]
    internal static void Set()
    {
        string run = Directory.CreateTempSubdirectory("cargohauler-tests-").FullName;
        Environment.SetEnvironmentVariable(DataFolderVariable, Directory.CreateDirectory(Path.Combine(run, "data")).FullName);
        Environment.SetEnvironmentVariable("TMPDIR", Directory.CreateDirectory(Path.Combine(run, "tmp")).FullName);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(run, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }
}
