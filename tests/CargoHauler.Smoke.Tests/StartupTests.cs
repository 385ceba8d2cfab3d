using System.Diagnostics;
using System.Net.Sockets;

namespace CargoHauler.Smoke.Tests;

/// <summary>Every start either opens the window or says why and exits with code 3; none crashes. One at a time with
/// the other real-window tests, so its eight games at once do not slow those that drive in real time.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StartupTests
{
    // An X server started for one program resets when its last client leaves; a display check that connects and
    // leaves again sends it into a reset just as the window library connects. Several at a time, as a busy CI
    // machine runs them, and under the command the README gives.
    [Fact]
    public void Forty_starts_under_xvfb_run_all_open_their_window()
    {
        const int starts = 40, together = 8;
        string xvfbRun = Tools.Find("xvfb-run");
        var failures = new List<string>();
        for (int batch = 0; batch < starts / together; batch++)
        {
            var games = Enumerable.Range(0, together)
                .Select(_ => GameProcess.Start(new ProcessStartInfo(xvfbRun) { ArgumentList = { "-a", GameProcess.Executable } }, null, "--frames", "3"))
                .ToList();
            foreach (var game in games)
            {
                using (game)
                {
                    game.WaitForExit();
                    if (game.ExitCode != 0) failures.Add($"exit {game.ExitCode}: {Tail(game.StandardError)}");
                }
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {starts} starts failed:\n{string.Join("\n", failures)}");
    }

    static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib")).TakeLast(3));
}

/// <summary>What a start in a real window says on the console.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowStartTests
{
    readonly VirtualDisplay _display;

    public WindowStartTests(VirtualDisplay display) { _display = display; }

    // The virtual display has no sound card (nor has a CI machine); a start prints nothing but the game's own line
    // about it, and nothing at all where there is a sound device.
    [Fact]
    public void A_start_without_a_sound_card_says_so_in_one_line_and_nothing_else()
    {
        using var game = GameProcess.Run(_display.Name, "--scene", "anasayfaa", "--frames", "30");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.StandardError}");
        var lines = game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 1, $"{lines.Length} lines on standard error:\n{game.StandardError}");
        Assert.All(lines, l => Assert.EndsWith("[info] No sound device: the game runs silent.", l));
        Assert.Empty(game.StandardOutput);
    }

    // A display that lets the game's check in but not the window library: the run ends with code 3 and the
    // reason, instead of the library carrying on into a crash.
    [Fact]
    public void A_display_that_answers_only_one_connection_exits_3_with_the_reason()
    {
        using var proxy = new OneConnectionDisplay(_display.Name);
        using var game = GameProcess.Run(proxy.Name, "--frames", "3", "--hidden-window");
        Assert.True(game.ExitCode == 3, $"exit {game.ExitCode}: {game.StandardError}");
        Assert.Contains("The window could not be opened", game.StandardError);
        Assert.Contains("xvfb-run", game.StandardError);
    }
}

/// <summary>An X display (a socket under /tmp/.X11-unix) that passes its first connection on to a real server and
/// closes every later one at once.</summary>
sealed class OneConnectionDisplay : IDisposable
{
    readonly Socket _listener;
    readonly string _socketPath, _lockPath;
    readonly string _target;
    readonly List<Socket> _open = new();
    int _accepted, _refused;

    public OneConnectionDisplay(string realDisplay)
    {
        _target = $"/tmp/.X11-unix/X{realDisplay.TrimStart(':')}";
        for (int n = 400; n < 500; n++)
        {
            string lockPath = $"/tmp/.X{n}-lock", socketPath = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(lockPath) || File.Exists(socketPath)) continue;
            try { using (var f = new FileStream(lockPath, FileMode.CreateNew)) f.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId,10}\n")); }
            catch (IOException) { continue; }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { listener.Bind(new UnixDomainSocketEndPoint(socketPath)); }
            catch (SocketException) { listener.Dispose(); File.Delete(lockPath); continue; }
            listener.Listen(8);
            _listener = listener;
            _socketPath = socketPath;
            _lockPath = lockPath;
            Name = $":{n}";
            _ = Task.Run(Serve);
            return;
        }
        throw new InvalidOperationException("No free display number for the proxy (:400 to :499).");
    }

    public string Name { get; } = "";
    public int Refused => Volatile.Read(ref _refused);

    async Task Serve()
    {
        while (true)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref _accepted) > 1)
            {
                Interlocked.Increment(ref _refused);
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
            lock (_open) { _open.Add(client); _open.Add(server); }
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer);
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n));
            }
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_open) foreach (var s in _open) s.Dispose();
        File.Delete(_socketPath);
        File.Delete(_lockPath);
    }
}
