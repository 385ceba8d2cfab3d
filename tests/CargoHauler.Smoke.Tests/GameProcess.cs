using System.Diagnostics;
using System.Text;

namespace CargoHauler.Smoke.Tests;

/// <summary>The built game, started as a child process with a data folder of its own.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _stdout = new(), _stderr = new();

    GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The variable that names the game's data folder (preferences, developer log).</summary>
    public const string DataFolderVariable = "CARGOHAULER_DATA_DIR";

    /// <summary>The repository root (the folder holding the solution).</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>Where the smoke tests keep their screenshots and telemetry.</summary>
    public static string ResultsFolder { get; } = Directory.CreateDirectory(Path.Combine(RepositoryRoot, "TestResults", "screens")).FullName;

    /// <summary>Starts the game; <paramref name="display"/> null runs it with no display at all.</summary>
    public static GameProcess Start(string? display, params string[] args) => StartFrom(ExecutableFolder(), display, args);

    /// <summary>Starts the game with these environment variables set (or, null, removed) on top.</summary>
    public static GameProcess Start(string? display, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        StartFrom(ExecutableFolder(), display, environment, args);

    /// <summary>Starts the game built in <paramref name="exeDir"/> (a copy of <see cref="BuiltGame"/>, say).</summary>
    public static GameProcess StartFrom(string exeDir, string? display, params string[] args) => StartFrom(exeDir, display, new Dictionary<string, string?>(), args);

    /// <summary>Starts the game built in <paramref name="exeDir"/> with these environment variables set (or, null,
    /// removed) on top.</summary>
    public static GameProcess StartFrom(string exeDir, string? display, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        string apphost = Path.Combine(exeDir, OperatingSystem.IsWindows() ? "CargoHauler.exe" : "CargoHauler");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(exeDir, "CargoHauler.dll") } };
        return Start(psi, display, environment, args);
    }

    /// <summary>Starts a program that runs the game (a release's executable, or a launcher given the game's
    /// executable), with the game's arguments after the program's own.</summary>
    public static GameProcess Start(ProcessStartInfo psi, string? display, params string[] args) => Start(psi, display, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Start(ProcessStartInfo, string?, string[])"/>, with these environment variables set (or,
    /// null, removed) on top.</summary>
    public static GameProcess Start(ProcessStartInfo psi, string? display, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Preferences and the developer log go to a throwaway folder of this start's own, never the developer's
        // (it lies in the test run's temporary folder, which goes when the run ends).
        string own = Directory.CreateTempSubdirectory("cargohauler-smoke-").FullName;
        psi.Environment[DataFolderVariable] = own;
        // Started there too: the graphics library keeps a picture of the window in the working folder on each F12.
        psi.WorkingDirectory = own;
        // Unless a test brings its own preferences, the picture quality is High, as the tests' screenshots expect
        // (Auto, the game's default, would pick the level from how loaded the machine is).
        if (!args.Contains("--prefs")) File.WriteAllText(Path.Combine(own, "preferences.json"), "{\"settings.graphics.quality\": 3}");
        // A telemetry file left half-written by an earlier run that was killed is not this run's.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--telemetry" && File.Exists(args[i + 1] + Telemetry.LiveSuffix)) File.Delete(args[i + 1] + Telemetry.LiveSuffix);
        foreach (var (name, value) in environment)
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>The build's executable.</summary>
    public static string Executable
    {
        get
        {
            string apphost = Path.Combine(ExecutableFolder(), OperatingSystem.IsWindows() ? "CargoHauler.exe" : "CargoHauler");
            return File.Exists(apphost) ? apphost : throw new InvalidOperationException($"The game's executable {apphost} is not built.");
        }
    }

    /// <summary>Runs the game to its end and returns the exit code.</summary>
    public static GameProcess Run(string? display, params string[] args)
    {
        var game = Start(display, args);
        game.WaitForExit();
        return game;
    }

    public void WaitForExit(int seconds = 90)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {seconds} s. Its errors: {StandardError}");
        }
        _process.WaitForExit(); // drains the output readers
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Asks the game to end as Ctrl+C would (SIGTERM): it finishes the frame and writes its files.</summary>
    public void Terminate()
    {
        if (!_process.HasExited) SendSignal(_process.Id, 15);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);
    public int ExitCode => _process.ExitCode;
    public string StandardOutput { get { lock (_stdout) return _stdout.ToString(); } }
    public string StandardError { get { lock (_stderr) return _stderr.ToString(); } }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CargoHauler.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Cannot find the repository root.");
    }

    // The game's build output, of the same configuration as this test build (…/bin/Debug/net10.0/).
    /// <summary>The folder of the built game: the executable with its content folder.</summary>
    public static string BuiltGame => ExecutableFolder();

    static string ExecutableFolder()
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testBin.Name, configuration = testBin.Parent!.Name;
        string dir = Path.Combine(RepositoryRoot, "src", "CargoHauler", "bin", configuration, framework);
        if (!File.Exists(Path.Combine(dir, "CargoHauler.dll"))) throw new InvalidOperationException($"The game is not built in {dir}.");
        return dir;
    }
}
