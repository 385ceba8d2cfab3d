using System.Diagnostics;
using System.Text.Json;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The level sources (content/levels) and their builder, tools/build_levels.py.</summary>
public static class LevelSource
{
    /// <summary>How far the autopilot's time on a level may drift from the time its source records, in seconds,
    /// before the times are to be recorded again.</summary>
    public const double AutopilotTolerance = 0.5;

    public static string Folder { get; } = Path.Combine(TestContent.Root, "levels");
    public static string Builder { get; } = Path.Combine(Path.GetDirectoryName(TestContent.Root)!, "tools", "build_levels.py");

    /// <summary>The seconds the autopilot takes on level <paramref name="n"/>, as its source records them.</summary>
    public static double AutopilotSeconds(int n)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, $"level_{n}.json")));
        return doc.RootElement.GetProperty("autopilotSeconds").GetDouble();
    }

    /// <summary>Runs the builder with these arguments: its exit code and what it printed.</summary>
    public static (int Exit, string Output, string Errors) Build(params string[] args)
    {
        var start = new ProcessStartInfo(Python(), [Builder, .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Python 3 from the PATH (test.sh installs it on Debian).</summary>
    static string Python()
    {
        foreach (var name in new[] { "python3", "python" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                foreach (var file in new[] { name, name + ".exe" })
                    if (File.Exists(Path.Combine(dir, file))) return Path.Combine(dir, file);
            }
        throw new InvalidOperationException("Python 3 (python3) is needed to build the level scenes from content/levels; it is not on the PATH.");
    }
}
