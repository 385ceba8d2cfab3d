/*
 * Runs the Preferences store against real files in a temporary directory and checks what it reads,
 * logs, sets aside and writes. Most bad files are rows of the BadFiles table, which Check takes
 * through one sequence: make the file, apply the fault, load, compare, save, compare again.
 * Separate tests cover failing saves, symbolic links, a spare name already in use, random damage,
 * and a child process killed while it writes. Many assertions count the lines in the shared _log,
 * so a store whose messages should not count gets a DevLog of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace CargoHauler.Engine.Tests;

/// <summary>The preferences store: values by kind, surviving a restart, a kill in the middle of writing, a failed
/// save, and bad files, which it never loses.</summary>
public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a
    /// directory or a log.
    /// </summary>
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
        // A key holds one kind at a time: writing text over the number leaves nothing for GetInt,
        // which falls back to 0.
        Assert.Equal(("now text", 0), (prefs.GetString("carpmak"), prefs.GetInt("carpmak")));
    }

    [Fact]
    public void Values_written_in_a_frame_are_saved_at_its_end_and_a_new_game_on_the_same_file_reads_them()
    {
        using (var host = TestScenes.Host(g => g.Spy("A").EachFrame = s =>
        {
            s.Game.Preferences.SetString("level3star", "2");
            // The lowest int shows that the sign and the full range survive the file.
            s.Game.Preferences.SetInt("carpmak", int.MinValue);
            s.Game.Preferences.SetString("yazi", "Ayşe \"ö\" \\ 🚚");
        }, preferencesPath: PrefsPath))
        {
            host.Frame();
            // Checked while the host is still alive, so it is the end of the frame that saved, not
            // the disposal.
            Assert.True(File.Exists(PrefsPath));
        }

        var json = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        // The cast to string throws on a JSON number, so this also shows that the text "2" was not
        // written as the number 2.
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

    public enum Kept { Untouched, UntilTheNextSave }
    /// <summary>
    /// Nothing requires QuarantinedTo to be null. ACopy requires it to name a file with exactly the
    /// bytes of Content.
    /// </summary>
    public enum Aside { Nothing, ACopy }

    /// <summary>
    /// AssertHolds looks at these keys alone, so a key used in a new row has to be added here or
    /// its value goes unchecked.
    /// </summary>
    static readonly string[] FixtureKeys = ["level2", "level3", "carpmak", "carxx", "dil", "grgr42", "yazi", "trailer", "big"];
    const string Level2 = """{ "level2": "unlocked" }""";

    /// <summary>
    /// Says is split at '|' and each piece must occur in the one logged line; null means no line at
    /// all. Byte positions count from 0: in the invalid UTF-8 row 13 bytes precede 0xFE, hence
    /// "byte 13", and the truncated row is 39 bytes long. The share of readable entries separates a
    /// foreign file from a damaged one: "another program's settings" has 2 of 8 (level2 and yazi;
    /// big does not fit an int) and is left alone, while the row with 4 readable entries of 6 is
    /// used and copied.
    /// </summary>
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

        // Not ours: left as it is, and nothing is saved over it.
        ["a text file"] = new(Text("Shopping: eggs, milk\n"), null,
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "not a preferences file|JSON object|'S'|left as it is"),
        ["a JSON list"] = new(Text("[1, 2]"), null, Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "not a preferences file|JSON object"),
        ["another program's settings"] = new(Text("""
            { "level2": "unlocked", "carpmak": 1.5, "carxx": true, "dil": null, "grgr42": [1, 2], "trailer": { "v": 1 },
              "big": 4294967296, "yazi": "Ayşe" }
            """), null,
            Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "not a preferences file|no more than half|'carpmak' is 1.5|'carxx' is true|left as it is"),

        // Ours, with damage: every entry that can be read is used, a copy is kept, the next save writes the rest.
        ["invalid UTF-8 in one value"] = new([.. Text("""{ "yazi": "Ay"""), 0xFE, .. Text("""e", "level2": "unlocked" }""")], null,
            Kept.UntilTheNextSave, Aside.ACopy, Level2, Saves: true, Says: "not UTF-8 at byte 13 (in 'yazi')|1 entry was read|no last good copy|kept as"),
        ["values of kinds the store does not hold, among ours"] = new(Text("""
            { "level2": "unlocked", "carpmak": 1.5, "carxx": true, "yazi": "Ayşe", "level3": "unlocked", "dil": "eng" }
            """), null,
            Kept.UntilTheNextSave, Aside.ACopy, """{ "level2": "unlocked", "level3": "unlocked", "yazi": "Ayşe", "dil": "eng" }""", Saves: true,
            Says: "'carpmak' (1.5), 'carxx' (true)|4 entries were read|kept as"),
        ["half of a surrogate pair"] = new(Text("""{ "level2": "unlocked", "yazi": "\ud83d" }"""), null,
            Kept.UntilTheNextSave, Aside.ACopy, Level2, Saves: true, Says: "text with half of a surrogate pair (in 'yazi')"),
        ["truncated JSON"] = new(Text("""{ "level2": "unlocked", "level3": "unlo"""), null,
            Kept.UntilTheNextSave, Aside.ACopy, Level2, Saves: true, Says: "cut off by the end of the file at byte 39 (in 'level3')|kept as"),
        ["its opening brace changed"] = new(Text("Q\n  \"level2\": \"unlocked\"\n}\n"), null,
            Kept.UntilTheNextSave, Aside.ACopy, Level2, Saves: true, Says: "it begins with 'Q' instead of '{'|1 entry was read"),
        ["empty"] = new(Text(""), null, Kept.UntilTheNextSave, Aside.ACopy, "{}", Saves: true, Says: "it is empty|0 entries"),
        ["damaged, and no name free for the copy"] = new(Text("""{ "level2": "unlocked", "carxx": 1, "level3": "un"""), OccupyAsideNames,
            Kept.Untouched, Aside.Nothing, """{ "level2": "unlocked", "carxx": 1 }""", Saves: false, Says: "(in 'level3')|No copy"),

        // Not bad at all.
        ["a byte-order mark"] = new([0xEF, 0xBB, 0xBF, .. Text(Level2)], null, Kept.Untouched, Aside.Nothing, Level2, Saves: true, Says: null),
        ["a key twice with one value"] = new(Text("""{ "level3": "unlocked", "level2": "unlocked", "level3": "unlocked" }"""), null,
            Kept.Untouched, Aside.Nothing, """{ "level2": "unlocked", "level3": "unlocked" }""", Saves: true, Says: "'level3' more than once|last value"),
        ["a key twice with two values"] = new(Text("""{ "carpmak": 1, "level2": "unlocked", "carpmak": 2, "dil": "tr", "dil": "eng", "dil": 3 }"""), null,
            Kept.Untouched, Aside.Nothing, """{ "carpmak": 2, "level2": "unlocked", "dil": 3 }""", Saves: true, Says: "'carpmak', 'dil' more than once"),
    };

    /// <summary>
    /// The pipe needs mkfifo from libc and the device row needs /dev/null, so both rows are left
    /// out on Windows.
    /// </summary>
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
            // Check reads the file's bytes again after it disposes this, which works only once the
            // read permission is back.
            return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite); });
        }, Kept.Untouched, Aside.Nothing, "{}", Saves: false, Says: "cannot be read|left as it is"));

    /// <summary>
    /// Takes one row through load, save and reload. The fault stays in force through the load and
    /// the first save, and is lifted before the files are compared at the end.
    /// </summary>
    void Check(BadFile bad)
    {
        if (bad.Content != null) File.WriteAllBytes(PrefsPath, bad.Content);
        var hold = bad.Then?.Invoke(PrefsPath);
        // Taken after the fault is applied, because the fault may itself create the entry, as with
        // the pipe, the link and the directory.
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
                // The path is added to the pieces, so each message must also name the file it is
                // about.
                foreach (var part in bad.Says.Split('|').Append(PrefsPath)) Assert.Contains(part, line);
            }
            if (bad.Aside == Aside.Nothing) Assert.Null(prefs.QuarantinedTo);
            else
            {
                Assert.Equal(bad.Content, File.ReadAllBytes(prefs.QuarantinedTo!));
                Assert.Contains(_log.Lines, line => line.Contains(prefs.QuarantinedTo!));
            }
            // Loading alone changes nothing at the path, even for a damaged file that was copied
            // aside; only a save may replace it.
            Assert.Equal(before, Describe(PrefsPath));
            AssertHolds(bad.Holds, prefs);

            // A change is made in every case, so that a store which must not save has something it
            // could have written.
            prefs.SetString("level3", "unlocked");
            prefs.Save();
        }
        finally { hold?.Dispose(); }

        if (bad.Saves)
        {
            // The reloaded store must hold what was read from the bad file plus the new level3.
            // For the truncated row that is level2 and level3, both "unlocked".
            var holds = JsonNode.Parse(bad.Holds)!.AsObject();
            holds["level3"] = "unlocked";
            AssertHolds(holds.ToJsonString(), new Preferences(PrefsPath, new DevLog(null, toStandardError: false)));
            // A successful save leaves the spare with the same bytes as the file.
            Assert.Equal(File.ReadAllBytes(PrefsPath), File.ReadAllBytes(PrefsPath + ".bak"));
        }
        else
        {
            // The description includes the time of the last write, so rewriting the same bytes
            // would normally show too. For the pipe, the device and the directory, which have no
            // Content, this is the only comparison.
            Assert.Equal(before, Describe(PrefsPath));
            if (bad.Content != null) Assert.Equal(bad.Content, File.ReadAllBytes(PrefsPath));
            Assert.False(Path.Exists(PrefsPath + ".bak"));
        }
        // The save that replaced the damaged file must not have touched the copy.
        if (prefs.QuarantinedTo != null) Assert.Equal(bad.Content, File.ReadAllBytes(prefs.QuarantinedTo));
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp"));
    }

    static void AssertHolds(string expected, Preferences prefs)
    {
        var holds = JsonNode.Parse(expected)!.AsObject();
        foreach (var key in FixtureKeys)
        {
            // A key absent from the expected object gives null here and must be absent from the
            // store as well, so values that were wrongly picked up fail the test.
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
        // FileInfo.Exists is false for a directory and Length would throw there, so -1 stands in
        // for the size.
        return $"{info.Attributes} {(info.Exists ? info.Length : -1)} {info.LinkTarget} {info.LastWriteTimeUtc.Ticks}";
    }

    static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Takes every name the store could set the file aside under in the next few seconds.</summary>
    static IDisposable? OccupyAsideNames(string path)
    {
        var now = DateTime.UtcNow;
        // Seven directories cover the second before now up to five seconds after, because the name
        // carries the time to the second. At 12:00:00 the times run from 115959 to 120005. The
        // load must fall within that span for the case to hold.
        for (int s = -1; s <= 5; s++) Directory.CreateDirectory($"{path}.corrupt-{now.AddSeconds(s):yyyyMMdd-HHmmss}");
        return null;
    }

    /// <summary>
    /// Lets a row hand back any action as the thing Check disposes, in the same way as the open
    /// stream of the locked file.
    /// </summary>
    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// The mode is a set of Unix permission bits: 0b110_110_110 is read and write for owner, group
    /// and others, less the process's umask. A result of 0 means the pipe was made.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_file_and_the_next_one_after_the_fault_goes_through()
    {
        // The store is created while the path is still free, so the load finds nothing wrong and
        // the only fault is the one met in saving.
        var prefs = new Preferences(PrefsPath, _log);
        prefs.SetInt("carpmak", 2);
        // A directory where the file goes: the temporary file is written, the rename over the directory fails.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        prefs.Save();
        prefs.Save();
        // Two failed saves give a single line: the same failure is not reported again.
        Assert.Contains(PrefsPath, Assert.Single(_log.Lines));
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp"));

        Directory.Delete(PrefsPath, recursive: true);
        // Nothing is set after the failures, so this succeeds only if the store still counts the
        // earlier change as unsaved.
        prefs.Save();
        // The recovery is logged too, as the newest line.
        Assert.Contains("again", _log.Lines[^1]);
        Assert.Equal(2, new Preferences(PrefsPath, _log).GetInt("carpmak"));
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_save_under_a_file_says_why_in_one_sentence()
    {
        string file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "a regular file");
        // The parent of this path is a regular file, so the directory for the preferences cannot
        // be made.
        var prefs = new Preferences(Path.Combine(file, "prefs.json"), _log);
        prefs.SetInt("carpmak", 2);
        prefs.Save();
        string line = Assert.Single(_log.Lines);
        Assert.Contains("already exists. The game keeps trying.", line);
        // The system's message already ends in a full stop, and a second one added after it would
        // show as "..".
        Assert.DoesNotContain("..", line);
        Assert.Equal("a regular file", File.ReadAllText(file));
    }

    /// <summary>Random damage to a saved file, as a disk or an editor does it: the store never throws, says at most one
    /// line, and keeps every key, unless the damage left a file that reads whole (a key's name changed), which no
    /// reader can tell from an edit by hand.</summary>
    [Fact]
    public void Random_damage_to_a_saved_file_loses_no_key_the_last_good_copy_holds()
    {
        var saved = new Preferences(PrefsPath, _log);
        for (int n = 2; n <= 15; n++) saved.SetString($"level{n}", "unlocked");
        // The stars cycle through 2, 3, 1: n = 1 gives 1 + 1 = 2, n = 2 gives 3, n = 3 gives 1 + 0
        // = 1. With the 14 levels and the two keys below, the file holds 30 keys.
        for (int n = 1; n <= 14; n++) saved.SetString($"level{n}star", (1 + n % 3).ToString(CultureInfo.InvariantCulture));
        saved.SetInt("carpmak", 5);
        // Characters of several bytes let the damage fall in the middle of one, which leaves
        // invalid UTF-8.
        saved.SetString("yazi", "Ayşe 🚚");
        saved.Save();
        byte[] good = File.ReadAllBytes(PrefsPath), spare = File.ReadAllBytes(PrefsPath + ".bak");
        string[] keys = [.. JsonNode.Parse(good)!.AsObject().Select(kv => kv.Key)];

        // The seed differs from run to run and is part of each failure message; putting it back
        // here repeats the same series of damage.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        for (int round = 0; round < 300; round++)
        {
            // Clears what the last round left, including copies set aside, so each round starts
            // with just the good spare and one damaged file.
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(PrefsPath + ".bak", spare);
            var file = good.ToList();
            int at = random.Next(file.Count), kind = random.Next(6);
            switch (kind)
            {
                case 0: for (int i = 0; i < 3; i++) file[random.Next(file.Count)] = (byte)random.Next(256); break;
                case 1: for (int i = at; i < Math.Min(file.Count, at + random.Next(1, 200)); i++) file[i] = 0; break;
                // Cuts the file off at a random byte; at 0 it becomes empty.
                case 2: file.RemoveRange(at, file.Count - at); break;
                case 3: file.InsertRange(at, Enumerable.Range(0, random.Next(1, 30)).Select(_ => (byte)random.Next(256))); break;
                case 4: file.RemoveRange(at, Math.Min(file.Count - at, random.Next(1, 40))); break;
                // Opens 5000 nested lists and closes between 0 and 5000 of them, a depth that
                // could exhaust the stack of a reader that calls itself for each level.
                case 5: file.InsertRange(at, Text(new string('[', 5000) + new string(']', random.Next(5001)))); break;
            }
            File.WriteAllBytes(PrefsPath, [.. file]);

            var log = new DevLog(null, toStandardError: false);
            var prefs = new Preferences(PrefsPath, log);
            string context = $"round {round}, damage {kind} at byte {at}, seed {seed}: {string.Join(" / ", log.Lines)}";
            Assert.True(log.Lines.Count <= 1, context);
            // A name changed into another key's reads whole too, with that key twice.
            bool readWhole = log.Lines.Count == 0 || log.Lines[0].Contains("more than once; the last value of each is used");
            // Only the presence of each key is checked, not its value, since a changed letter
            // inside a text still reads as a valid text.
            if (!readWhole) Assert.All(keys, key => Assert.True(prefs.HasKey(key), $"'{key}' lost, {context}"));
        }
    }

    [Fact]
    public void A_file_that_is_a_symbolic_link_is_saved_through_it()
    {
        if (OperatingSystem.IsWindows()) return; // links there need rights a test does not have
        string synced = Directory.CreateDirectory(Path.Combine(_dir, "synced")).FullName;
        string target = Path.Combine(synced, "prefs.json");
        File.WriteAllText(target, Level2);
        // A relative link target is resolved from the directory of the link, not from the working
        // directory.
        File.CreateSymbolicLink(PrefsPath, "synced/prefs.json");
        // A link to a file that is not there yet: the first save makes the file it names.
        string later = Path.Combine(_dir, "later.json");
        File.CreateSymbolicLink(later, Path.Combine(synced, "later.json"));

        foreach (var link in new[] { PrefsPath, later })
        {
            var prefs = new Preferences(link, _log);
            prefs.SetInt("carpmak", 4);
            prefs.Save();
        }

        Assert.Empty(_log.Lines);
        // Renaming a new file over the link would have replaced the link itself, so the unchanged
        // targets show that the save went to the file behind it.
        Assert.Equal("synced/prefs.json", new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(Path.Combine(synced, "later.json"), new FileInfo(later).LinkTarget);
        var read = new Preferences(target, _log);
        // The value that was in the target before is still there beside the new one, so the load
        // followed the link as well.
        Assert.Equal(("unlocked", 4), (read.GetString("level2"), read.GetInt("carpmak")));
        Assert.Equal(4, new Preferences(Path.Combine(synced, "later.json"), _log).GetInt("carpmak"));
        // The last good copies stand beside the files, nothing is left beside the links.
        Assert.Equal(["later.json", "later.json.bak", "prefs.json", "prefs.json.bak"], Directory.GetFiles(synced).Select(Path.GetFileName).Order());
        // The subdirectory is not listed because GetFiles returns files and links to files only.
        Assert.Equal(["later.json", "preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_spare_name_taken_by_a_file_that_is_not_ours_is_never_written_over()
    {
        File.WriteAllText(PrefsPath + ".bak", "my own notes");
        var prefs = new Preferences(PrefsPath, _log);
        prefs.SetInt("carpmak", 2);
        prefs.Save();
        Assert.Equal("my own notes", File.ReadAllText(PrefsPath + ".bak"));
        // The occupied spare name does not stop the main file from being saved. This reload has
        // its own log so that the count of lines below covers only the first store.
        Assert.Equal(2, new Preferences(PrefsPath, new DevLog(null, toStandardError: false)).GetInt("carpmak"));
        Assert.Contains("is left as it is", Assert.Single(_log.Lines));
    }

    /// <summary>Eight kills by default; CARGOHAULER_KILL_ROUNDS sets another number, for a longer campaign.</summary>
    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_file_and_a_whole_spare()
    {
        // The writer is a separate program, expected beside the test assembly, because only a real
        // process can be killed halfway through a write.
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        // An empty variable counts as unset, and then "dotnet" is looked up on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        int seed = Environment.TickCount;
        var random = new Random(seed);
        // Carried from round to round: each writer gets the same path, so the counter must keep
        // growing through all the kills.
        int last = 0;

        // Text that is not a number falls back to 8, while 0 or less runs no round at all.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("CARGOHAULER_KILL_ROUNDS"), out int asked) ? asked : 8;
        for (int round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(PrefsPath);
            using var child = Process.Start(psi)!;
            child.ErrorDataReceived += (_, _) => { };
            // Standard error is read and thrown away, since a child that fills an unread pipe
            // would block and never reach its writing.
            child.BeginErrorReadLine();
            // Waits for the child's first line, so that the kill does not fall in its startup. A
            // child that exits early gives null and fails the next check.
            string? first = child.StandardOutput.ReadLine();
            Assert.True(first == "writing", $"the writer did not start (exit {(child.HasExited ? child.ExitCode : -1)}, seed {seed})");
            // Waits 0 to 39 ms, so the kill can fall at different points of a save.
            Thread.Sleep(random.Next(0, 40));
            child.Kill(entireProcessTree: true);
            // The process must be gone before the files are read, or it could still change them
            // during the checks.
            child.WaitForExit();

            var log = new DevLog(null, toStandardError: false);
            var prefs = new Preferences(PrefsPath, log);
            string context = $"round {round}, seed {seed}";
            Assert.True(prefs.QuarantinedTo is null && log.Lines.Count == 0, $"{context}: {string.Join(" / ", log.Lines)}");
            int n = prefs.GetInt("counter");
            // The kill may follow "writing" at once, so this relies on at least one new save being
            // complete by the time the child prints it.
            Assert.True(n > last, $"{context}: counter {n} after {last}");
            Assert.Equal(n.ToString(CultureInfo.InvariantCulture), prefs.GetString("echo"));
            string pad = prefs.GetString("pad");
            // Echo and pad are both derived from the counter, so a file mixed from two saves would
            // contradict itself. For n = 27 the pad has 20,027 characters, all 'b', because 27 %
            // 26 = 1.
            Assert.Equal(20_000 + n % 1000, pad.Length);
            Assert.True(pad.All(c => c == (char)('a' + n % 26)), context);
            // The spare is the same round, or the one before when the kill came between the two renames.
            var spare = JsonNode.Parse(File.ReadAllText(PrefsPath + ".bak"))!;
            int m = (int)spare["counter"]!;
            Assert.True(m == n || m == n - 1, $"{context}: spare {m} beside {n}");
            // The spare must be consistent with its own counter m, not with n, as it may be one
            // save behind.
            Assert.Equal((m.ToString(CultureInfo.InvariantCulture), 20_000 + m % 1000), ((string?)spare["echo"], ((string)spare["pad"]!).Length));
            last = n;
        }
    }
}

/// <summary>A test that needs the file system to refuse the test's own user something, which it never does for root.</summary>
public sealed class UnlessRootFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit does not run a test whose Skip is set and shows the text as the reason. Windows is
    /// tested first, so geteuid is not called where libc is missing.
    /// </summary>
    public UnlessRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file permissions are Unix modes";
        else if (GetEffectiveUserId() == 0) Skip = "running as root, which reads and writes files whatever their permissions";
    }

    /// <summary>
    /// The effective user is the one the system checks file permissions against, and its id is 0
    /// for root.
    /// </summary>
    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUserId();
}
