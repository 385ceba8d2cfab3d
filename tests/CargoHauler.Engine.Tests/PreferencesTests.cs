using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace CargoHauler.Engine.Tests;

/// <summary>The preferences store: values by kind, surviving a restart, a kill in the middle of writing,
/// and a corrupt file that is kept aside and never written over.</summary>
public sealed class PreferencesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ch-prefs-").FullName;
    readonly DevLog _log = new(null, toStandardError: false);

    string PrefsPath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_keep_their_kind_reads_fall_back_to_defaults_and_writes_show_at_once()
    {
        var prefs = new Preferences(null, _log);
        Assert.Equal("", prefs.GetString("yazi"));
        Assert.Equal("locked", prefs.GetString("level2", "locked"));
        Assert.Equal(1, prefs.GetInt("carpmak", 1));

        prefs.SetString("level2", "unlocked");
        prefs.SetInt("carpmak", 2);
        Assert.Equal("unlocked", prefs.GetString("level2", "locked"));
        Assert.Equal(2, prefs.GetInt("carpmak", 1));
        // A key read as the other kind is missing for that read.
        Assert.Equal(7, prefs.GetInt("level2", 7));
        Assert.Equal("none", prefs.GetString("carpmak", "none"));
        prefs.SetString("carpmak", "now text");
        Assert.Equal(("now text", 0), (prefs.GetString("carpmak"), prefs.GetInt("carpmak")));
    }

    [Fact]
    public void Values_written_in_a_frame_are_saved_at_its_end_and_a_new_game_on_the_same_file_reads_them()
    {
        using (var host = TestScenes.Host(g => g.Spy("A").EachFrame = s =>
        {
            s.Game.Preferences.SetString("level3star", "2");
            s.Game.Preferences.SetInt("carpmak", int.MinValue);
            s.Game.Preferences.SetString("yazi", "Ayşe \"ö\" \\ 🚚");
        }, preferencesPath: PrefsPath))
        {
            host.Frame();
            Assert.True(File.Exists(PrefsPath));
        }

        var json = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal("2", (string?)json["level3star"]);
        Assert.Contains("Ayşe", File.ReadAllText(PrefsPath));       // readable, not escaped

        using var again = TestScenes.Host(_ => { }, preferencesPath: PrefsPath);
        var prefs = again.Game.Preferences;
        Assert.Equal(("2", int.MinValue, "Ayşe \"ö\" \\ 🚚"), (prefs.GetString("level3star"), prefs.GetInt("carpmak"), prefs.GetString("yazi")));
        Assert.Null(prefs.QuarantinedTo);
        Assert.Empty(again.Log.Lines);
    }

    [Theory]
    [InlineData("not json", "{ \"level2\": \"unlo")]
    [InlineData("empty", "")]
    [InlineData("not an object", "[1, 2]")]
    [InlineData("a fraction", "{ \"carpmak\": 1.5 }")]
    [InlineData("beyond 32 bits", "{ \"carpmak\": 4294967296 }")]
    [InlineData("a nested object", "{ \"level2\": { \"v\": 1 } }")]
    [InlineData("a null", "{ \"level2\": null }")]
    [InlineData("a key twice", "{ \"carpmak\": 1, \"carpmak\": 2 }")]
    public void A_corrupt_file_is_moved_aside_with_a_log_line_and_never_written_over(string name, string content)
    {
        _ = name; // names the case in the test list
        File.WriteAllText(PrefsPath, content);

        var prefs = new Preferences(PrefsPath, _log);
        Assert.NotNull(prefs.QuarantinedTo);
        Assert.Equal(content, File.ReadAllText(prefs.QuarantinedTo));
        Assert.False(File.Exists(PrefsPath));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(prefs.QuarantinedTo, line);
        Assert.Equal(1, prefs.GetInt("carpmak", 1));             // a fresh store

        prefs.SetInt("carpmak", 3);
        prefs.Save();
        Assert.Equal(content, File.ReadAllText(prefs.QuarantinedTo));
        Assert.Equal(3, new Preferences(PrefsPath, _log).GetInt("carpmak"));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_aside_stays_untouched_and_the_run_keeps_preferences_in_memory()
    {
        File.WriteAllText(PrefsPath, "garbage");
        // Occupy every name the store could move it to in the next few seconds.
        var now = DateTime.UtcNow;
        for (int s = -1; s <= 5; s++) Directory.CreateDirectory($"{PrefsPath}.corrupt-{now.AddSeconds(s):yyyyMMdd-HHmmss}");

        var prefs = new Preferences(PrefsPath, _log);
        Assert.Null(prefs.QuarantinedTo);
        Assert.Null(prefs.Path);
        Assert.Contains(PrefsPath, Assert.Single(_log.Lines));
        prefs.SetString("level2", "unlocked");
        prefs.Save();
        Assert.Equal("unlocked", prefs.GetString("level2"));
        Assert.Equal("garbage", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_file()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int last = 0;

        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(PrefsPath);
            using var child = Process.Start(psi)!;
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            string? first = child.StandardOutput.ReadLine();
            Assert.True(first == "writing", $"the writer did not start (exit {(child.HasExited ? child.ExitCode : -1)}, seed {seed})");
            Thread.Sleep(random.Next(0, 40));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var log = new DevLog(null, toStandardError: false);
            var prefs = new Preferences(PrefsPath, log);
            string context = $"round {round}, seed {seed}";
            Assert.True(prefs.QuarantinedTo is null && log.Lines.Count == 0, $"{context}: {string.Join(" / ", log.Lines)}");
            int n = prefs.GetInt("counter");
            Assert.True(n > last, $"{context}: counter {n} after {last}");
            Assert.Equal(n.ToString(CultureInfo.InvariantCulture), prefs.GetString("echo"));
            string pad = prefs.GetString("pad");
            Assert.Equal(20_000 + n % 1000, pad.Length);
            Assert.True(pad.All(c => c == (char)('a' + n % 26)), context);
            last = n;
        }
    }
}
