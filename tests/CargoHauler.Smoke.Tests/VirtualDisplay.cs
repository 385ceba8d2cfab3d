using System.Diagnostics;

namespace CargoHauler.Smoke.Tests;

/// <summary>
/// A private X display (Xvfb) for the smoke tests, so the game gets a real window and real input events without
/// touching the developer's screen. Shared by every test of the collection and stopped at the end.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    public VirtualDisplay()
    {
        string xvfb = Tools.Find("Xvfb");
        for (int n = 90; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _server = p;
                Name = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("No virtual display could be started (Xvfb on displays :90 to :189).");
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        _server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    // Every test that opens a window runs in this collection, one at a time.
    public const string Name = "real window";
}

/// <summary>External programs the smoke tests drive.</summary>
public static class Tools
{
    public static string Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException($"'{name}' is not installed. ./test.sh installs everything the smoke tests need (Xvfb, xauth, xdotool, Mesa's OpenGL).");
    }

    /// <summary>Runs a tool to the end and returns its standard output; a failure throws with its error output.</summary>
    public static string Run(string name, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Find(name)) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
