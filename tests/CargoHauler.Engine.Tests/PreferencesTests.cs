using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace CargoHauler.Engine.Tests;

/// <summary>The preferences store: values by kind, surviving a restart, a kill in the middle of writing, a failed
/// save, and bad files, which it never loses.</summary>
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

    /// <summary>What the store makes of one bad file: what stays at the file's place, what it sets aside, what the
    /// game then reads (every key of the fixtures, as a JSON object of what the store holds) and whether it saves.</summary>
    public sealed record BadFile(byte[]? Content, Func<string, IDisposable?>? Then, Kept Kept, Aside Aside, string Holds, bool Saves, string? Says);

    public enum Kept { Untouched, MovedAside, UntilTheNextSave }
    public enum Aside { Nothing, TheFile, ACopy }

    static readonly string[] FixtureKeys = ["level2", "level3", "carpmak", "carxx", "dil", "grgr42", "yazi", "trailer", "big"];
    const string Level2 = """{ "level2": "unlocked" }""";

    static readonly Dictionary<string, BadFile> BadFiles = new()
    {
        ["locked by another program"] = new(Text(Level2), p => new FileStream(p, FileMode.Open, FileAccess.ReadWrite, FileShare.None),
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "cannot be read|left as it is"),
        ["a named pipe"] = new(null, p => { Assert.Equal(0, MakeFifo(p, 0b110_110_110)); return null; },
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "named pipe|left as it is"),
        ["a device"] = new(null, p => { File.CreateSymbolicLink(p, "/dev/null"); return null; },
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "device|left as it is"),
        ["a directory"] = new(null, p => { Directory.CreateDirectory(p); return null; },
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "directory|left as it is"),
        ["too big, though valid"] = new(Text($$"""{ "level2": "unlocked", "pad": "{{new string('a', Preferences.MaxFileBytes)}}" }"""), null,
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "bytes|left as it is"),
        ["invalid UTF-8"] = new([.. Text("""{ "yazi": "Ay"""), 0xFE, .. Text("""e", "level2": "unlocked" }""")], null,
            Kept.MovedAside, Aside.TheFile, "{}", Saves: true, Says: "UTF-8|kept as"),
        ["values of kinds the store does not hold"] = new(Text("""
            { "level2": "unlocked", "carpmak": 1.5, "carxx": true, "dil": null, "grgr42": [1, 2], "trailer": { "v": 1 },
              "big": 4294967296, "yazi": "Ayşe" }
            """), null,
            Kept.UntilTheNextSave, Aside.ACopy, """{ "level2": "unlocked", "yazi": "Ayşe" }""", Saves: true,
            Says: "'carpmak' (1.5)|'carxx' (true)|'dil' (null)|'grgr42' ([1, 2])|'trailer' ({ \"v\": 1 })|'big' (4294967296)|other 2 entries|kept as"),
        ["half of a surrogate pair"] = new(Text("""{ "level2": "unlocked", "yazi": "\ud83d" }"""), null,
            Kept.UntilTheNextSave, Aside.ACopy, Level2, Saves: true, Says: "'yazi' (text with half of a surrogate pair)"),
        ["a key twice"] = new(Text("""{ "carpmak": 1, "level2": "unlocked", "carpmak": 2 }"""), null,
            Kept.UntilTheNextSave, Aside.ACopy, Level2, Saves: true, Says: "'carpmak' (written more than once)"),
        ["truncated JSON"] = new(Text("""{ "level2": "unlo"""), null,
            Kept.MovedAside, Aside.TheFile, "{}", Saves: true, Says: "not valid JSON|kept as"),
        ["empty"] = new(Text(""), null, Kept.MovedAside, Aside.TheFile, "{}", Saves: true, Says: "not valid JSON"),
        ["not an object"] = new(Text("[1, 2]"), null, Kept.MovedAside, Aside.TheFile, "{}", Saves: true, Says: "JSON object"),
        ["not JSON, and no name free to set it aside"] = new(Text("garbage"), OccupyAsideNames,
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "could not be moved aside"),
        ["a bad value, and no name free for the copy"] = new(Text("""{ "level2": "unlocked", "carxx": true }"""), OccupyAsideNames,
            Kept.Untouched, Aside.Nothing, Level2, Saves: false, Says: "'carxx' (true)|no copy"),
        // Not bad at all: some editors start a file with a byte-order mark.
        ["a byte-order mark"] = new([0xEF, 0xBB, 0xBF, .. Text(Level2)], null, Kept.Untouched, Aside.Nothing, Level2, Saves: true, Says: null),
    };

    public static TheoryData<string> BadFileNames => new(BadFiles.Keys.Where(k => !OperatingSystem.IsWindows() || k is not ("a named pipe" or "a device")));

    [Theory]
    [MemberData(nameof(BadFileNames))]
    public void A_bad_file_is_never_lost_and_only_a_file_that_was_read_is_set_aside(string name) => Check(BadFiles[name]);

    /// <summary>Root reads a file whatever its permissions, so this case runs only for other users; the locked file
    /// above is unreadable for everyone.</summary>
    [UnlessRootFact]
    public void A_file_without_read_permission_is_left_as_it_is() => Check(new(Text(Level2), p =>
        {
            if (OperatingSystem.IsWindows()) return null; // skipped there
            File.SetUnixFileMode(p, UnixFileMode.None);
            return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite); });
        }, Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "cannot be read|left as it is"));

    void Check(BadFile bad)
    {
        if (bad.Content != null) File.WriteAllBytes(PrefsPath, bad.Content);
        var hold = bad.Then?.Invoke(PrefsPath);
        string before = Describe(PrefsPath);
        Preferences prefs;
        try
        {
            // A store that opens a named pipe waits for a writer forever: fail instead.
            var load = Task.Run(() => new Preferences(PrefsPath, _log));
            Assert.True(load.Wait(TimeSpan.FromSeconds(30)), "the store is still opening the file");
            prefs = load.Result;

            if (bad.Says is null) Assert.Empty(_log.Lines);
            else
            {
                var line = Assert.Single(_log.Lines);
                foreach (var part in bad.Says.Split('|').Append(PrefsPath)) Assert.Contains(part, line);
            }
            if (bad.Aside == Aside.Nothing) Assert.Null(prefs.QuarantinedTo);
            else
            {
                Assert.Equal(bad.Content, File.ReadAllBytes(prefs.QuarantinedTo!));
                Assert.Contains(_log.Lines, line => line.Contains(prefs.QuarantinedTo!));
            }
            if (bad.Kept == Kept.MovedAside) Assert.False(Path.Exists(PrefsPath));
            else Assert.Equal(before, Describe(PrefsPath));
            AssertHolds(bad.Holds, prefs);

            prefs.SetString("level3", "unlocked");
            prefs.Save();
        }
        finally { hold?.Dispose(); }

        if (bad.Saves)
        {
            var holds = JsonNode.Parse(bad.Holds)!.AsObject();
            holds["level3"] = "unlocked";
            AssertHolds(holds.ToJsonString(), new Preferences(PrefsPath, new DevLog(null, toStandardError: false)));
        }
        else
        {
            Assert.Equal(before, Describe(PrefsPath));
            if (bad.Content != null) Assert.Equal(bad.Content, File.ReadAllBytes(PrefsPath));
        }
        if (prefs.QuarantinedTo != null) Assert.Equal(bad.Content, File.ReadAllBytes(prefs.QuarantinedTo));
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp"));
    }

    static void AssertHolds(string expected, Preferences prefs)
    {
        var holds = JsonNode.Parse(expected)!.AsObject();
        foreach (var key in FixtureKeys)
        {
            if (holds[key] is not JsonValue value) Assert.False(prefs.HasKey(key), $"'{key}' should be missing");
            else if (value.TryGetValue(out string? text)) Assert.Equal(text, prefs.GetString(key, "(missing)"));
            else Assert.Equal(value.GetValue<int>(), prefs.GetInt(key, -1));
        }
    }

    /// <summary>The entry at the path, without opening it: a named pipe would not answer.</summary>
    static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (!Path.Exists(path)) return "nothing";
        return $"{info.Attributes} {(info.Exists ? info.Length : -1)} {info.LinkTarget} {info.LastWriteTimeUtc.Ticks}";
    }

    static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Takes every name the store could set the file aside under in the next few seconds.</summary>
    static IDisposable? OccupyAsideNames(string path)
    {
        var now = DateTime.UtcNow;
        for (int s = -1; s <= 5; s++) Directory.CreateDirectory($"{path}.corrupt-{now.AddSeconds(s):yyyyMMdd-HHmmss}");
        return null;
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_file_and_the_next_one_after_the_fault_goes_through()
    {
        var prefs = new Preferences(PrefsPath, _log);
        prefs.SetInt("carpmak", 2);
        // A directory where the file goes: the temporary file is written, the rename over the directory fails.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        prefs.Save();
        prefs.Save();
        Assert.Contains(PrefsPath, Assert.Single(_log.Lines));
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp"));

        Directory.Delete(PrefsPath, recursive: true);
        prefs.Save();
        Assert.Contains("again", _log.Lines[^1]);
        Assert.Equal(2, new Preferences(PrefsPath, _log).GetInt("carpmak"));
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_save_under_a_file_says_why_in_one_sentence()
    {
        string file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "a regular file");
        var prefs = new Preferences(Path.Combine(file, "prefs.json"), _log);
        prefs.SetInt("carpmak", 2);
        prefs.Save();
        string line = Assert.Single(_log.Lines);
        Assert.Contains("already exists. The game keeps trying.", line);
        Assert.DoesNotContain("..", line);
        Assert.Equal("a regular file", File.ReadAllText(file));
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

/// <summary>A test that needs the file system to refuse the test's own user something, which it never does for root.</summary>
public sealed class UnlessRootFactAttribute : FactAttribute
{
    public UnlessRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file permissions are Unix modes";
        else if (GetEffectiveUserId() == 0) Skip = "running as root, which reads and writes files whatever their permissions";
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUserId();
}
