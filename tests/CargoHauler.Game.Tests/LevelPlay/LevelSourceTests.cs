/*
 * Checks the level sources by running the real Python builder and by starting the levels
 * themselves. One test builds everything into a temporary folder and compares it with the
 * committed scenes. Another damages a copy of level 3's source through Changed and expects a
 * precise message and no scene. The last starts each level and holds its clock and star limits
 * against the autopilot's recorded time. The builder tests need Python 3 on the PATH, as
 * LevelSource.Build starts it as a process.
 */
using System.Text.Json.Nodes;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The level scenes are built from their sources: building them again gives the committed scenes byte for
/// byte, a mistake in a source is named with its file, entry and field, and each level's clock and stars follow
/// the README's rule from the autopilot's time its source records.</summary>
public sealed class LevelSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of a theory has a folder of its
    /// own and Dispose removes it afterwards.
    /// </summary>
    readonly string _temp = Directory.CreateTempSubdirectory("levels-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void Building_the_sources_gives_the_committed_scenes()
    {
        var (exit, output, errors) = LevelSource.Build("--out", _temp);
        Assert.True(exit == 0, $"the builder failed ({exit}):\n{output}\n{errors}");

        // Both lists are sorted by the same default order, so it does not matter that "level_10"
        // may come before "level_2". A surplus or missing file fails here, before any contents are
        // compared.
        var built = Directory.GetFiles(_temp).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(Enumerable.Range(1, GameManager.LevelCount).Select(n => $"level_{n}.json").Append("free.json").Order(), built);
        foreach (var name in built)
        {
            var fresh = File.ReadAllBytes(Path.Combine(_temp, name!));
            var committed = File.ReadAllBytes(Path.Combine(TestContent.Root, "scenes", name!));
            if (fresh.AsSpan().SequenceEqual(committed)) continue;
            var a = File.ReadAllLines(Path.Combine(_temp, name!));
            var b = File.ReadAllLines(Path.Combine(TestContent.Root, "scenes", name!));
            int line = Enumerable.Range(0, Math.Max(a.Length, b.Length)).First(i => i >= a.Length || i >= b.Length || a[i] != b[i]);
            Assert.Fail($"content/scenes/{name} is not what its source builds (edit content/levels and run tools/build_levels.py); " +
                $"first difference at line {line + 1}:\n  built:     {(line < a.Length ? a[line] : "<end>")}\n  committed: {(line < b.Length ? b[line] : "<end>")}");
        }
    }

    /// <summary>
    /// The third text only labels a failing case. A change of "{" is no path: the test cuts the
    /// source in half for it instead of calling Changed.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes() => new()
    {
        // What is changed in level 3's source, and what the message says.
        { "layout[7].lenght=9.8", "level_3.json, layout[7] (wall): unknown field 'lenght'", "a misspelt field" },
        { "layout[7].length=", "level_3.json, layout[7] (wall): field 'length' is missing", "a missing field" },
        { "layout[7].length=-2", "level_3.json, layout[7] (wall), field 'length': must be a number above 0", "a wall of no length" },
        { "layout[0].grass=", "level_3.json, layout[0]: must begin with what it is", "an entry that does not say what it is" },
        { "autopilotSeconds=\"soon\"", "level_3.json, field 'autopilotSeconds': must be a number above 0", "a time that is no number" },
        { "dressing.lot=\"gravel\"", "level_3.json, dressing, field 'lot': must be one of asphalt, concrete", "an unknown ground" },
        { "autopilot.points[1].at=[0,0,12]", "level_3.json, autopilot, points[1], field 'at': must be [x, z]", "a point in three dimensions" },
        { "autopilot.points[1].waitFor=\"Gate\"", "level_3.json, autopilot, points[1], field 'waitFor': must be the name of a barrier of the layout (it has none)", "a wait for a gate that is not there" },
        { "{", "level_3.json: not valid JSON at line", "a file cut short" },
        { "layout[16]={\"dock\": [0, -14.5], \"size\": [3.8, 9]}", "level_3.json, layout[16] (dock): a dock is reached by a trailer's tail, and the layout holds no trailer", "a dock with no trailer to back into it" },
    };

    [Theory, MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_source_is_named_and_builds_nothing(string change, string message, string what)
    {
        var sources = Directory.CreateDirectory(Path.Combine(_temp, "sources")).FullName;
        var scenes = Directory.CreateDirectory(Path.Combine(_temp, "scenes")).FullName;
        var text = File.ReadAllText(Path.Combine(LevelSource.Folder, "level_3.json"));
        File.WriteAllText(Path.Combine(sources, "level_3.json"), change == "{" ? text[..(text.Length / 2)] : Changed(text, change));

        // The number limits the build to level 3, the one source in the folder. The scenes folder
        // starts empty, so any file in it afterwards was written in spite of the mistake.
        var (exit, output, errors) = LevelSource.Build("--sources", sources, "--out", scenes, "3");

        Assert.True(exit == 1, $"{what}: exit {exit}\n{output}\n{errors}");
        Assert.Contains(message, errors);
        Assert.Empty(Directory.GetFiles(scenes));
    }

    /// <summary>The source with one field set ("path=json") or, with nothing after the "=", taken out.</summary>
    static string Changed(string source, string change)
    {
        var root = JsonNode.Parse(source)!;
        // The split is at the first "=", so the JSON after it may hold any characters. Text values
        // need their JSON quotes, as in "soon".
        var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        // An index becomes a step of its own: "layout[7].length" turns into "layout", "[7]" and
        // "length".
        var steps = path.Replace("[", ".[").Split('.');
        JsonNode node = root;
        // Stops at the parent of the last step. The nodes are changed in place, so the edit shows
        // when the root is written out.
        foreach (var step in steps[..^1]) node = step.StartsWith('[') ? node[int.Parse(step[1..^1])]! : node[step]!;
        var last = steps[^1];
        // Removal works for object fields only. Setting by index replaces an entry that must
        // already exist, so "layout[16]" relies on level 3 having at least 17 entries.
        if (value == "") node.AsObject().Remove(last);
        else if (last.StartsWith('[')) node[int.Parse(last[1..^1])] = JsonNode.Parse(value);
        else node[last] = JsonNode.Parse(value);
        return root.ToJsonString();
    }

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, GameManager.LevelCount));

    [Theory, MemberData(nameof(Levels))]
    public void The_clock_and_stars_follow_the_autopilots_time(int n)
    {
        using var host = TestContent.Host().Start(LevelScenes.Level(n));
        var level = host.Game.Scenes.FindComponent<LevelManager>()!;
        double t = LevelSource.AutopilotSeconds(n);
        // The clock ticks once a second from the start, so a finish after e seconds leaves time - floor(e).
        int StarsAfter(double seconds)
        {
            // With a clock of 90 and three stars from 55, a finish after 34.9 s leaves 56 and
            // earns three, while one after 36.2 s leaves 54 and does not.
            int left = level.time - (int)Math.Floor(seconds);
            return left >= level.timeFor3Stars ? 3 : left >= level.timeFor2Stars ? 2 : 1;
        }

        var why = $"level_{n}: autopilot {t} s, clock {level.time}, three stars from {level.timeFor3Stars} s left, two from {level.timeFor2Stars}";
        // A span of 1.5 s always contains a tick, so the pair pins the limit to one second. For t
        // = 20, 28 s must still give three stars and 29.5 s must give two.
        Assert.True(StarsAfter(1.4 * t) == 3 && StarsAfter(1.4 * t + 1.5) == 2, $"{why}: three stars are not for about 1.4 times the autopilot's time");
        Assert.True(StarsAfter(2.2 * t) == 2 && StarsAfter(2.2 * t + 1.5) == 1, $"{why}: two stars are not for about 2.2 times the autopilot's time");
        // The fixed 24.5 s protects short levels: for t = 10 it asks for a clock of 46.5 where 3.5
        // times t asks for 35. From about 19 s on, the factor is the stricter rule.
        Assert.True(level.time >= 3.5 * t && level.time - 2.2 * t >= 24.5, $"{why}: the clock leaves a person too little time");
    }
}
