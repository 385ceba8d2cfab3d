namespace CargoHauler.Smoke.Tests;

/// <summary>Start-up failures the player or a script sees: each one a clear message and its own exit code, never a crash.</summary>
public sealed class CommandLineTests : IDisposable
{
    // A folder of this test's own, holding a folder named like a picture and a regular file to aim the output options at.
    readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("cargohauler-cli-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--fixed-dt -1", "--fixed-dt")]
    [InlineData("--fixed-dt 1e-45", "from 0.0001 to 1")]
    [InlineData("--fixed-dt 0.00009", "from 0.0001 to 1")]
    [InlineData("--fixed-dt 1.5", "from 0.0001 to 1")]
    [InlineData("--platform tv", "--platform")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--screenshot shot.bmp", "must end in .png")]
    [InlineData("--telemetry run.png --screenshot ./run.png", "name the same file")]
    [InlineData("--layout-dump run.jsonl --telemetry ./run.jsonl", "--telemetry and --layout-dump name the same file")]
    [InlineData("--layout-dump", "--layout-dump needs a value")]
    [InlineData("--window 1920", "--window must be WIDTHxHEIGHT")]
    [InlineData("--window 1920x", "--window must be WIDTHxHEIGHT")]
    [InlineData("--window 100x100", "at least 320x200")]
    [InlineData("--window 8193x720", "at most 8192 a side")]
    [InlineData("--window 1280x16384", "at most 8192 a side")]
    [InlineData("--window -1280x720", "--window must be WIDTHxHEIGHT")]
    [InlineData("--window 1280X720", "not '1280X720'")]
    [InlineData("--frame-report=yes", "--frame-report")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--scene no-such-scene", "no scene named 'no-such-scene'")]
    public void Bad_values_exit_with_code_2_and_say_what_is_wrong(string args, string message)
    {
        using var game = GameProcess.Run(null, args.Split(' '));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains(message, game.StandardError);
    }

    // Checked before the window opens, as the other files are: a run without a display still ends with 2 and the reason.
    [Theory]
    [InlineData("missing", "is not there")]
    [InlineData("empty", "is empty")]
    [InlineData("text", "is not a replay file")]
    [InlineData("cut", "is cut short")]
    [InlineData("next format", "is in version 2 of the replay format")]
    [InlineData("folder", "cannot be read: it is a directory")]
    [InlineData("huge", "cannot be read: it is 5242880 bytes long")]
    public void A_replay_file_that_cannot_be_played_exits_with_code_2_and_one_line_saying_why(string kind, string reason)
    {
        string path = Path.Combine(_scratch.FullName, kind.Replace(' ', '-') + ".chreplay");
        byte[] header(ushort version) => [.. "CHREPLAY"u8.ToArray(), (byte)version, (byte)(version >> 8), .. BitConverter.GetBytes(46), .. new byte[32]];
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "{\"level1\": \"unlocked\"}"); break;
            case "cut": File.WriteAllBytes(path, header(1)[..20]); break;
            case "next format": File.WriteAllBytes(path, header(2)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge": using (var f = File.Create(path)) f.SetLength(5 << 20); break;
        }
        using var game = GameProcess.Run(null, "--replay", path);
        Assert.Equal(2, game.ExitCode);
        string line = game.StandardError.Trim();
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith($"error: --replay: '{path}' {reason}", line);
    }

    // Without a display an accepted command line gets as far as opening the window (exit 3), a refused one no further than 2.
    [Theory]
    [InlineData("--fixed-dt 0.0001")]
    [InlineData("--fixed-dt 1")]
    [InlineData("--window 8192x8192")]
    [InlineData("--window 320x200")]
    public void Values_at_the_limits_are_accepted(string args)
    {
        using var game = GameProcess.Run(null, ["--frames", "1", .. args.Split(' ')]);
        Assert.True(game.ExitCode == 3, $"exit {game.ExitCode}: {game.StandardError}");
    }

    // Run without a display: a check that came only once the window opened would end the run with 3 instead.
    // Running as root a read-only folder is still writable, so /proc stands for a place nobody can write.
    [Theory]
    [InlineData("--screenshot", "{dir}", "is a folder")]
    [InlineData("--telemetry", "{dir}", "is a folder")]
    [InlineData("--screenshot", "{file}/shot.png", "is a file, not a folder")]
    [InlineData("--telemetry", "{file}/deeper/run.jsonl", "is a file, not a folder")]
    [InlineData("--screenshot", "/proc/cargo-hauler-shot.png", "no file can be made in '/proc'")]
    [InlineData("--telemetry", "/proc/cargo-hauler/run.jsonl", "cannot be made")]
    [InlineData("--layout-dump", "{dir}", "is a folder")]
    [InlineData("--layout-dump", "{file}/layout.jsonl", "is a file, not a folder")]
    public void Output_files_that_cannot_be_written_are_refused_before_the_window_opens(string option, string path, string message)
    {
        string dir = _scratch.CreateSubdirectory("shots.png").FullName, file = Path.Combine(_scratch.FullName, "file.txt");
        File.WriteAllText(file, "a regular file");
        path = path.Replace("{dir}", dir).Replace("{file}", file);

        using var game = GameProcess.Run(null, "--frames", "1", option, path);
        Assert.True(game.ExitCode == 2, $"exit {game.ExitCode}: {game.StandardError}");
        Assert.Contains($"{option}: cannot write '{path}'", game.StandardError);
        Assert.Contains(message, game.StandardError);
        Assert.Equal("a regular file", File.ReadAllText(file));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("bogus")]
    [InlineData(":4321")]
    public void Without_a_display_that_answers_the_game_says_how_to_run_it_instead_of_crashing(string? display)
    {
        using var game = GameProcess.Run(display, "--frames", "1");
        Assert.True(game.ExitCode == 3, $"exit {game.ExitCode}: {game.StandardError}");
        Assert.Contains("xvfb-run", game.StandardError);
    }
}

/// <summary>An output file that passes the start-up check but fails while it is written ends the run with code 1.</summary>
[Collection(DisplayCollection.Name)]
public sealed class OutputWriteFailureTests : IDisposable
{
    readonly VirtualDisplay _display;
    readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("cargohauler-cli-");

    public OutputWriteFailureTests(VirtualDisplay display) { _display = display; }

    public void Dispose() => _scratch.Delete(recursive: true);

    [Theory]
    [InlineData("--telemetry", "run.jsonl", "the telemetry")]
    [InlineData("--screenshot", "shot.png", "the screenshot")]
    [InlineData("--layout-dump", "layout.jsonl", "the layout dump")]
    public void A_full_disk_while_writing_exits_with_code_1(string option, string name, string what)
    {
        // /dev/full opens like any file and fails every write with "no space left".
        string path = Path.Combine(_scratch.FullName, name);
        File.CreateSymbolicLink(path, "/dev/full");

        using var game = GameProcess.Run(_display.Name, "--frames", "3", "--hidden-window", option, path);
        Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {game.StandardError}");
        Assert.Contains($"{what} could not be written to '{path}'", game.StandardError);
    }
}
