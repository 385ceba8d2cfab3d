using System.Diagnostics;

namespace CargoHauler.Smoke.Tests;

/// <summary>
/// A private X display (Xvfb) for the smoke tests, so the game gets a real window and real input events without
/// touching the developer's screen. Each class of window tests gets one of its own (<see cref="WindowTestKit"/>), or
/// shares the one of <see cref="DisplayCollection"/>; it is stopped when they are done.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    // Clear of the numbers xvfb-run -a takes (99 up), which a test may start beside these.
    const int First = 200, Last = 299;
    // Where the next display looks first, so displays started side by side do not all try the same number.
    static int _next = First;

    readonly Process _server;

    public VirtualDisplay()
    {
        string xvfb = Tools.Find("Xvfb");
        int from = Interlocked.Increment(ref _next) - 1;
        for (int i = 0; i <= Last - First; i++)
        {
            int n = First + (from - First + i) % (Last - First + 1);
            if (Taken(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -displayfd: the server writes its number to standard output once it takes connections; one that finds
            // the number taken (by another test run that got there first) exits instead.
            foreach (var a in new[] { $":{n}", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            var ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(15)) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture) && !p.HasExited)
            {
                _server = p;
                Name = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            p.Dispose();
        }
        throw new InvalidOperationException($"No virtual display could be started (Xvfb on displays :{First} to :{Last}).");
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Name { get; } = "";

    // A display whose lock names a running process. A lock left by a server that was killed is not: the server
    // started on its number clears it.
    static bool Taken(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) && Directory.Exists($"/proc/{pid}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        // Asked to end (SIGTERM), the server removes its lock and socket; killed outright it would leave them behind.
        if (!_server.HasExited)
        {
            if (SendSignal(_server.Id, 15) != 0 || !_server.WaitForExit(5000)) _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    // The tests of every class in this collection run one after another on one display, beside the classes that
    // have displays of their own.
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
