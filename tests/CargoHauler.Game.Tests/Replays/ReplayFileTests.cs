/*
 * Tests the replay file format, the store that keeps runs on disk and the playback of a run. Tape
 * makes an artificial run, ReplayFile.Write turns it into bytes, and the tests read those bytes
 * back whole, spoiled, or through ReplayStore.Load. The spoiled files rely on Resealed and the two
 * offset methods, which repeat the byte layout of the file by hand, so a change of the format has
 * to be followed there. The last two tests run a level in a headless host with a run prepared for
 * watching.
 */
using System.Numerics;
using System.Security.Cryptography;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Replays;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Replays;

/// <summary>The replay file and the store of runs: what goes in comes out, and a file that is not a run this game
/// can play gives a reason and no run.</summary>
public sealed class ReplayFileTests
{
    /// <summary>A run of <paramref name="steps"/> steps with a change of inputs every 7 steps and the poses of a rig
    /// turning on a circle (past the half turn, where a quaternion's sign flips).</summary>
    static RunTape Tape(int steps = 3000, string scene = "level_1", int stars = 2, int timeLeft = 20, RunResult result = RunResult.Won)
    {
        var tape = new RunTape(steps)
        {
            GameVersion = ReplayStore.GameVersion, Scene = scene, Layout = 0xABCDEF0123456789, StepSeconds = 0.01f,
            StartPosition = new Vector3(-6, 0.5f, 28), StartRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0),
            Clock = 50, RecordedAt = 1_800_000_000, Steps = steps, Result = result, Stars = stars, TimeLeft = timeLeft,
            Message = "Good job!", EndPosition = new Vector3(1, 2, 3), EndRotation = Quaternion.CreateFromYawPitchRoll(1f, 0.01f, 0),
            HasTrailer = true,
        };
        // The inputs vary on different beats so that neighbouring changes differ. Step 0 has
        // throttle 1, brake 1 and gear change 2; step 7 has throttle 0.37 * 2 = 0.74, no brake and
        // gear change -1. Gear change 2 comes back at step 700, as 700 is a multiple of 7 too.
        for (int s = 0; s < steps; s += 7)
            tape.AddChange(new InputChange(s, new DriverInputs(s % 3 == 0 ? 1f : 0.37f * (s % 5), s % 11 == 0 ? 1 : 0, MathF.Sin(s * 0.01f), 0, 1, false, 0), s % 700 == 0 ? 2 : -1));
        for (int i = 0; i * RunTape.PoseEvery < steps; i++)
        {
            // The angle grows by 0.02 a pose, so pose 158, at 3.16, is the first past the half
            // turn. The trailer follows on the same circle 0.2 behind, which at radius 30 is 6
            // along the arc.
            float a = i * 0.02f;
            tape.AddPose(new RigPose(new Vector3(MathF.Cos(a) * 30, 0.8f, MathF.Sin(a) * 30), Quaternion.CreateFromYawPitchRoll(a, 0, 0),
                new Vector3(MathF.Cos(a - 0.2f) * 30, 1.1f, MathF.Sin(a - 0.2f) * 30), Quaternion.CreateFromYawPitchRoll(a - 0.2f, 0.001f, 0)));
        }
        return tape;
    }

    [Fact]
    public void A_run_comes_back_from_its_file_as_it_went_in_and_a_minute_takes_a_few_kilobytes()
    {
        // 6000 steps of 0.01 s are the minute in the test's name; the limit below allows it 16 KB.
        var tape = Tape(steps: 6000);
        byte[] bytes = ReplayFile.Write(tape);
        Assert.InRange(bytes.Length, 100, 16 * 1024);
        var back = ReplayFile.Read(bytes, out string? problem);
        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal((tape.GameVersion, tape.Scene, tape.Layout, tape.Steps, tape.Result, tape.Stars, tape.TimeLeft, tape.Message, tape.Clock),
            (back.GameVersion, back.Scene, back.Layout, back.Steps, back.Result, back.Stars, back.TimeLeft, back.Message, back.Clock));
        Assert.Equal(tape.EndPosition, back.EndPosition);
        // The lengths are compared before the loop, which runs over the first tape's changes and
        // uses the same index in the second.
        Assert.Equal(tape.Changes.Length, back.Changes.Length);
        for (int i = 0; i < tape.Changes.Length; i++)
        {
            // The inputs bit for bit: a replay must act on exactly what the run acted on.
            var (a, b) = (tape.Changes[i], back.Changes[i]);
            Assert.Equal((a.Step, a.GearChange, a.Inputs.Throttle, a.Inputs.Brake, a.Inputs.Steer, a.Inputs.Handbrake, a.Inputs.Clutch),
                (b.Step, b.GearChange, b.Inputs.Throttle, b.Inputs.Brake, b.Inputs.Steer, b.Inputs.Handbrake, b.Inputs.Clutch));
        }
        Assert.Equal(tape.Poses.Length, back.Poses.Length);
        for (int i = 0; i < tape.Poses.Length; i++)
        {
            var (a, b) = (tape.Poses[i], back.Poses[i]);
            // Poses, unlike the inputs, may come back slightly off, so they are held to a
            // tolerance and not to equality.
            Assert.True(Vector3.Distance(a.TruckPosition, b.TruckPosition) < 0.001f && Vector3.Distance(a.TrailerPosition, b.TrailerPosition) < 0.001f, $"pose {i}");
            Assert.True(ReplayRuns.AngleBetween(a.TruckRotation, b.TruckRotation) < 0.05f && ReplayRuns.AngleBetween(a.TrailerRotation, b.TrailerRotation) < 0.05f, $"pose {i}: {a} {b}");
        }
    }

    /// <summary>Bytes of a good file changed into each kind of bad one.</summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "is empty" },
        { "text", "is not a replay file" },
        { "header only", "is cut short" },
        { "cut in half", "is cut short" },
        { "a byte changed", "is damaged" },
        { "longer than it says", "is damaged" },
        { "next format", "is in version 2 of the replay format" },
        { "steps beyond any clock", "does not hold a run this game can read" },
        { "more changes than its bytes", "does not hold a run this game can read (3000000 input changes in" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_damaged_cut_or_foreign_file_gives_its_reason_and_no_run(string kind, string reason)
    {
        byte[] good = ReplayFile.Write(Tape());
        // The names must match those in BadFiles, or the last arm throws. "header only" keeps the
        // 14 bytes of the header and 6 more. The flipped and the lengthened file keep their old
        // check sum and are reported as damaged; the resealed ones get a matching sum, so that the
        // refusal has to come from what they say.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "{\"level1\": \"unlocked\"}"u8.ToArray(),
            "header only" => good[..20],
            "cut in half" => good[..(good.Length / 2)],
            "a byte changed" => Flip(good, good.Length / 2),
            "longer than it says" => [.. good, 0],
            "next format" => Resealed(good, b => b[8] = 2),
            // A sealed file (written wrong, not damaged on the way) that claims a run longer than any clock.
            "steps beyond any clock" => Resealed(good, b => BitConverter.TryWriteBytes(b.AsSpan(StepsOffset(b)), ReplayFile.MaxSteps + 1)),
            // A small file that claims millions of changes is refused before room is made for them.
            "more changes than its bytes" => Resealed(good, b =>
            {
                // The step count is raised along with the changes, so that the changes do not
                // outnumber the steps and the refusal is about the bytes there are to hold them.
                BitConverter.TryWriteBytes(b.AsSpan(StepsOffset(b)), 3_000_000);
                BitConverter.TryWriteBytes(b.AsSpan(ChangesOffset(b)), 3_000_000);
            }),
            _ => throw new ArgumentException(kind),
        };
        Assert.Null(ReplayFile.Read(bytes, out string? problem));
        Assert.StartsWith(reason, problem);
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, so the good bytes stay good.
        var copy = bytes.ToArray();
        // Exclusive or turns one bit over, so the byte differs from before whatever its value was.
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>The file changed and its check sum made to match again.</summary>
    static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        // The last 32 bytes are the SHA-256 of everything before them. The change is made first
        // and the sum taken after it; a change within those 32 bytes would be overwritten, and the
        // length stays the same.
        var copy = bytes.ToArray();
        change(copy);
        SHA256.HashData(copy.AsSpan(0, copy.Length - 32)).CopyTo(copy, copy.Length - 32);
        return copy;
    }

    /// <summary>Where the step count stands: after the header (14 bytes), the version and scene texts, the layout,
    /// the step length, the start (7 floats), the clock and the time of recording.</summary>
    static int StepsOffset(byte[] b)
    {
        int at = 14;
        // Each text is a two-byte length followed by that many bytes, so the lengths have to be
        // read from the file. With version "0.9.0" and scene "level_1" the position goes from 14
        // to 21 to 30, and the fixed 52 bytes after them put the step count at 82.
        for (int text = 0; text < 2; text++) at += 2 + BitConverter.ToUInt16(b, at);
        return at + 8 + 4 + 28 + 4 + 8;
    }

    /// <summary>Where the count of input changes stands: after the steps, how it ended (result, stars, seconds
    /// left, the message), where the truck stood and whether there is a trailer.</summary>
    static int ChangesOffset(byte[] b)
    {
        int at = StepsOffset(b) + 4 + 1 + 1 + 4;
        // The message is a text of varying length as well. "Good job!" takes 2 + 9 bytes, so the
        // count of changes stands 10 + 11 + 29 = 50 bytes after the step count.
        at += 2 + BitConverter.ToUInt16(b, at);
        return at + 12 + 16 + 1;
    }

    [Fact]
    public void The_store_refuses_a_file_of_another_game_version_a_missing_level_a_huge_file_and_a_folder()
    {
        var folder = Directory.CreateTempSubdirectory("replays-").FullName;
        var scenes = TestContent.Scenes();
        string Save(string name, byte[] bytes)
        {
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        // Each path is paired with the beginning of the reason it must give. In the second case
        // the version's length stands at byte 14 and its text at 16, so 16 + 5 = 21 is where the
        // scene's length stands; 0xFFFF there claims a scene name far longer than the file, and
        // the version must still be the reason given. The huge file is one byte over the limit.
        var cases = new (string Path, string Reason)[]
        {
            (Save("old.chreplay", ReplayFile.Write(WithVersion(Tape(), "0.9.0"))), "was recorded by version 0.9.0 of the game"),
            // Another version may lay out what follows its version otherwise: it is refused for its version all the same.
            (Save("old-layout.chreplay", Resealed(ReplayFile.Write(WithVersion(Tape(), "0.9.0")),
                b => BitConverter.TryWriteBytes(b.AsSpan(16 + BitConverter.ToUInt16(b, 14)), (ushort)0xFFFF))),
                "was recorded by version 0.9.0 of the game"),
            (Save("gone.chreplay", ReplayFile.Write(Tape(scene: "level_99"))), "is a run of the level 'level_99', which this game does not have"),
            (Save("escape.chreplay", ReplayFile.Write(Tape(scene: "../settings"))), "is a run of the level '../settings'"),
            (Save("huge.chreplay", new byte[ReplayFile.MaxFileBytes + 1]), "cannot be read: it is"),
            (Directory.CreateDirectory(Path.Combine(folder, "dir.chreplay")).FullName, "cannot be read: it is a directory"),
            (Path.Combine(folder, "none.chreplay"), "is not there"),
        };
        foreach (var (path, reason) in cases)
        {
            Assert.Null(ReplayStore.Load(path, scenes, out string? problem));
            // With no reason at all the condition is null, which fails the assertion too.
            Assert.True(problem?.StartsWith(reason, StringComparison.Ordinal), $"{Path.GetFileName(path)}: {problem}");
        }
        // The counterpart of the refusals: the same kind of tape, unchanged, loads from the same
        // folder.
        Assert.NotNull(ReplayStore.Load(Save("good.chreplay", ReplayFile.Write(Tape())), scenes, out _));
    }

    /// <summary>
    /// Changes the tape it is given and returns that same tape, so the call can stand inside Write.
    /// </summary>
    static RunTape WithVersion(RunTape tape, string version)
    {
        tape.GameVersion = version;
        return tape;
    }

    [Fact]
    public void The_store_keeps_each_levels_last_run_and_its_best_in_files_a_later_game_reads()
    {
        // Only the parent folder is made here. The store's own folder does not exist yet, so
        // asking for a best run must give null and the first Keep has to create it.
        var folder = Path.Combine(Directory.CreateTempSubdirectory("replays-").FullName, ReplayStore.FolderName);
        var log = new DevLog(null, toStandardError: false);
        var store = new ReplayStore { Folder = folder };
        Assert.Null(store.BestRun("level_1"));
        // Keep answers whether the run became the level's best. Stars are compared first and the
        // time left decides between equal stars: 2 stars with 19 lose to 2 with 20, and 3 stars
        // with 5 beat both.
        Assert.True(store.Keep(Tape(stars: 2, timeLeft: 20), log));
        Assert.False(store.Keep(Tape(stars: 0, timeLeft: 3, result: RunResult.Lost), log), "a loss is never the best");
        Assert.False(store.Keep(Tape(stars: 2, timeLeft: 19), log), "less time left with as many stars");
        Assert.True(store.Keep(Tape(stars: 3, timeLeft: 5), log), "more stars beat more time");

        // A second store on the same folder has kept nothing itself, so what it returns was read
        // from the files.
        var later = new ReplayStore { Folder = folder };
        Assert.Equal((3, 5), (later.BestRun("level_1")!.Stars, later.BestRun("level_1")!.TimeLeft));
        // The lost run was the last one for a while; the two wins kept after it have replaced it.
        Assert.Equal(RunResult.Won, later.LastRun("level_1")!.Result);
        Assert.NotEmpty(later.BestRun("level_1")!.Poses.ToArray());
        Assert.Null(later.BestRun("level_2"));
        // Four runs were kept, yet there are two files, as each new run takes the place of an
        // older one. The names are sorted because GetFiles promises no order.
        Assert.Equal(["level_1.best.chreplay", "level_1.last.chreplay"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_run_recorded_on_another_layout_of_its_level_plays_nothing_and_says_so()
    {
        using var host = new HeadlessHost(TestContent.Scenes(), configure: GameSetup.Configure);
        var playback = ReplayPlayback.Of(host.Game);
        // Prepared before the scene starts, so that the run is waiting when the level loads. The
        // tape's made-up Layout does not match that of level_1, and with no scene to return to the
        // game is expected to quit.
        playback.Prepare(host.Game, Tape(), returnScene: null);
        host.Start("level_1");
        host.Frame();
        Assert.Equal("was recorded on a layout of level_1 that has changed since", playback.Problem);
        Assert.True(host.Game.App.QuitRequested, "watched from the command line, it quits");
        Assert.False(ReplaySession.Playing(host.Game));
        // With the replay refused, the truck must not be left waiting for inputs from a tape.
        Assert.False(host.Game.Scenes.FindComponent<CarController>()!.InputsFromOutside);
    }

    [Fact]
    public void Watching_a_won_run_leaves_the_preferences_file_as_it_was()
    {
        var (tape, _) = ReplayRuns.RecordAutopilot(1);
        string prefs = Path.Combine(Directory.CreateTempSubdirectory("prefs-").FullName, "preferences.json");
        File.WriteAllText(prefs, "{\n  \"carpmak\": 3,\n  \"level1\": \"unlocked\"\n}\n");
        byte[] before = File.ReadAllBytes(prefs);
        // The host is disposed at the end of this block, before the file is read again, so a save
        // made on closing would be noticed too.
        using (var host = new HeadlessHost(TestContent.Scenes(), preferencesPath: prefs, configure: GameSetup.Configure))
        {
            ReplayPlayback.Of(host.Game).Prepare(host.Game, tape, null);
            host.Start(tape.Scene);
            var player = host.Game.Scenes.FindComponent<ReplayPlayer>()!;
            Assert.True(ReplayRuns.PlayToEnd(host, player, tape));
            Assert.True(host.Game.Scenes.FindComponent<LevelManager>()!.Outcome, "the replay won the level");
            // Watching a run must not record it as a new one.
            Assert.Null(host.Game.Scenes.FindComponent<RunRecorder>());
            host.Frames(5);
        }
        // Comparing bytes and not values also catches a file written again with the same content
        // in another layout.
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }
}
