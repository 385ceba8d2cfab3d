using System.Text;
using CargoHauler.Engine;
using CargoHauler.Game.Ads;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>A preferences file damaged on the disk: the level select shows every level and star the player earned,
/// read from what is left of the file and, for the rest, from the last good copy the game keeps beside it; the file
/// as found is kept, and the next save writes the whole progress again.</summary>
public sealed class DamagedProgressTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ch-damaged-").FullName;
    string PrefsPath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Levels 2 to 6 open, stars on levels 1 to 5, the third play of a level, the player's name.</summary>
    static readonly string[] Stars = ["3", "2", "3", "1", "2", "", "", "", "", "", "", "", "", "", ""];
    static readonly string[] Levels = ["unlocked", .. Enumerable.Repeat("unlocked", 5), .. Enumerable.Repeat("", 9)];

    static void Earn(Preferences prefs)
    {
        for (int n = 2; n <= 6; n++) prefs.SetString(ProgressKeys.LevelKey(n), ProgressKeys.Unlocked);
        for (int n = 1; n <= 5; n++) prefs.SetString(ProgressKeys.StarKey(n), Stars[n - 1]);
        prefs.SetInt(ReplayCounter.Key, 3);
        prefs.SetString(ProgressKeys.PlayerName, "Ayşe");
    }

    /// <summary>A kind of damage done to the saved file, the keys the last good copy then fills in, what the log
    /// names, and whether the game had kept its last good copy (an older game did not).</summary>
    public sealed record Damage(Func<byte[], byte[]> Do, string[] FromSpare, string Says, bool Spare = true);

    static readonly Dictionary<string, Damage> Damages = new()
    {
        ["invalid UTF-8 in one value"] = new(b => Replace(b, "ş"u8, [0xFF, 0xFE]), ["yazi"], "not UTF-8"),
        ["cut short in the middle"] = new(b => b[..(At(b, "\"level4\"") + 5)],
            ["level4", "level4star", "level5", "level5star", "level6", "yazi"], "cut off by the end of the file"),
        ["a value nested 10,000 deep"] = new(b => Insert(b, At(b, "  \"level3\""), $"  \"junk\": {new string('[', 10_000)}{new string(']', 10_000)},\n"),
            [], "a value nested 10000 deep at byte"),
        ["NUL bytes over an entry and a half"] = new(b => Zero(b, At(b, "\"level3star\"") + 3, At(b, "\"level4star\"") + 2),
            ["level3star", "level4", "level4star"], "a key with NUL bytes at byte 113 (in 'le\\u0000"),
        ["NUL bytes over the whole file"] = new(b => new byte[b.Length], [.. AllKeys], "NUL bytes at byte 0"),
        ["cut to nothing"] = new(_ => [], [.. AllKeys], "it is empty"),
        ["cut short, from a game that kept no spare"] = new(b => b[..(At(b, "\"level4\"") + 5)], [], "no last good copy", Spare: false),
    };

    static IEnumerable<string> AllKeys =>
        new[] { ReplayCounter.Key, ProgressKeys.PlayerName }
            .Concat(Enumerable.Range(2, 5).Select(ProgressKeys.LevelKey))
            .Concat(Enumerable.Range(1, 5).Select(ProgressKeys.StarKey))
            .Order(StringComparer.Ordinal);

    public static TheoryData<string> DamageNames => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void The_level_select_shows_what_was_earned_and_the_disk_keeps_the_damaged_file(string name)
    {
        var damage = Damages[name];
        var earned = new Preferences(PrefsPath, new DevLog(null, toStandardError: false));
        Earn(earned);
        earned.Save();
        string spare = Preferences.LastGoodPath(PrefsPath);
        Assert.Equal(File.ReadAllBytes(PrefsPath), File.ReadAllBytes(spare));
        if (!damage.Spare) File.Delete(spare);
        byte[] damaged = damage.Do(File.ReadAllBytes(PrefsPath));
        File.WriteAllBytes(PrefsPath, damaged);

        using (var host = TestContent.Host(prefs: PrefsPath).Start("main_menu"))
        {
            host.Frame();
            var select = LoadLevelButton1.ClassWide.Of(host.Game);
            var registry = GameManager.ClassWide.Of(host.Game);
            bool lost = !damage.Spare;
            string[] levels = lost ? ["unlocked", "unlocked", "unlocked", .. Enumerable.Repeat("", 12)] : Levels;
            string[] stars = lost ? ["3", "2", "3", .. Enumerable.Repeat("", 12)] : Stars;
            Assert.Equal(levels, registry.levels);
            Assert.Equal(stars, registry.levelStars);
            Assert.Equal(levels, select.levels[..15]);
            Assert.Equal(stars, select.levelStars[..15]);
            Assert.Equal(3, ReplayCounter.Read(host.Game));

            var line = Assert.Single(host.Log.Lines, l => l.Contains(PrefsPath));
            Assert.Contains(damage.Says, line);
            if (damage.FromSpare.Length > 0)
                Assert.Contains($"{damage.FromSpare.Length} more came from the last good copy '{spare}' ({string.Join(", ", damage.FromSpare.Select(k => $"'{k}'"))})", line);
            else if (damage.Spare) Assert.Contains("had nothing more", line);
        }

        // On the disk: the damaged file as it was found, and the progress saved whole again with its spare.
        string copy = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.Equal(File.ReadAllBytes(PrefsPath), File.ReadAllBytes(spare));
        var log = new DevLog(null, toStandardError: false);
        var again = new Preferences(PrefsPath, log);
        Assert.Empty(log.Lines);
        if (damage.Spare)
        {
            Assert.Equal("unlocked", again.GetString("level6"));
            Assert.Equal("2", again.GetString("level5star"));
            Assert.Equal("Ayşe", again.GetString("yazi"));
            Assert.False(again.HasKey("junk"));
        }
    }

    static int At(byte[] file, string text)
    {
        int at = file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        Assert.True(at >= 0, $"the fixture has no {text}");
        return at;
    }

    static byte[] Replace(byte[] file, ReadOnlySpan<byte> what, byte[] with)
    {
        int at = file.AsSpan().IndexOf(what);
        Assert.True(at >= 0);
        return [.. file[..at], .. with, .. file[(at + what.Length)..]];
    }

    static byte[] Insert(byte[] file, int at, string text) => [.. file[..at], .. Encoding.UTF8.GetBytes(text), .. file[at..]];

    static byte[] Zero(byte[] file, int from, int to)
    {
        var copy = file.ToArray();
        Array.Clear(copy, from, to - from);
        return copy;
    }
}
