using CargoHauler.AutopilotTimes;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The player's personal records: what a run of wins and losses keeps beside the star key, what a player
/// from before records were kept is shown, and that a suspended record keeping writes nothing.</summary>
public sealed class PersonalRecordsTests
{
    /// <summary>Level 3 played again and again in one game: each start takes the clock <see cref="Time"/> gives
    /// (three stars from 30 s left, two from 15), and ends in a win at once or a crash.</summary>
    sealed class Plays : IDisposable
    {
        public int Time = 30;
        public TestLevel Level = null!;
        public BestResult Best = null!;
        public readonly HeadlessHost Host;

        public Plays()
        {
            Host = LevelHosts.Start("level_3", g =>
            {
                Level = TestLevel.Build(g, Time, threeStars: 30, twoStars: 15);
                var box = g.Scenes.CreateObject("Result Box", Level.Results).AddComponent<ScreenTexture>();
                box.pixelInset = new RectF(300, 150, 680, 480);
                Best = g.Scenes.CreateObject("Result Best", Level.Results).AddComponent<BestResult>();
                Best.box = box;
                TestLevel.Target(g, arabacarpma.Target, -50);
            });
        }

        public Preferences Prefs => Host.Game.Preferences;

        /// <summary>Starts the level again with <paramref name="time"/> seconds on the clock and ends it.</summary>
        public void Play(int time, bool win)
        {
            Time = time;
            Host.Game.Scenes.Request("level_3");
            Host.Frame();
            if (win) Host.Game.Scenes.Destroy(Host.Game.Scenes.FindWithTag(arabacarpma.Target)!);
            else Level.Manager.GameOver(arabacarpma.Crashed);
            Host.Frames(3);
        }

        public void Dispose() => Host.Dispose();
    }

    static string Record(Preferences prefs) =>
        $"{prefs.GetInt(PersonalRecords.StarsKey(3), 0)} stars, {prefs.GetInt(PersonalRecords.TimeLeftKey(3), PersonalRecords.Untimed)} s";

    [Fact]
    public void A_run_of_wins_and_losses_keeps_the_best_while_the_star_key_takes_the_latest_win()
    {
        // Seconds on the clock (= seconds left at the win), won or crashed; then the star key, the record, the panel.
        (int Time, bool Win, string StarKey, string Record, string Best, bool New)[] plays =
        [
            (20, true, "2", "2 stars, 20 s", "Best: 2 stars, 20 s left", true),   // the first win
            (35, true, "3", "3 stars, 35 s", "Best: 3 stars, 35 s left", true),   // more stars
            (40, true, "3", "3 stars, 40 s", "Best: 3 stars, 40 s left", true),   // as many stars, more time
            (38, true, "3", "3 stars, 40 s", "Best: 3 stars, 40 s left", false),  // as many stars, less time
            (40, true, "3", "3 stars, 40 s", "Best: 3 stars, 40 s left", false),  // the same again
            (50, false, "3", "3 stars, 40 s", "Best: 3 stars, 40 s left", false), // a crash, with much time left
            (5, true, "1", "3 stars, 40 s", "Best: 3 stars, 40 s left", false),   // a weaker latest win
        ];
        using var p = new Plays();
        foreach (var (time, win, starKey, record, best, isNew) in plays)
        {
            p.Play(time, win);
            string when = $"after {(win ? "a win" : "a crash")} with {time} s left";
            Assert.True(starKey == p.Host.Store("level3star"), $"{when}: star key {p.Host.Store("level3star")}");
            Assert.True(record == Record(p.Prefs), $"{when}: record {Record(p.Prefs)}");
            Assert.True(best == p.Best.BestText, $"{when}: the panel says \"{p.Best.BestText}\"");
            Assert.True((isNew ? "New record!" : "") == p.Best.MarkText, $"{when}: the mark is \"{p.Best.MarkText}\"");
        }
        Assert.Equal(0, p.Host.Game.Faults.Count);
    }

    [Fact]
    public void A_player_from_before_records_keeps_the_stars_and_gets_a_time_only_from_a_win()
    {
        using var p = new Plays();
        p.Prefs.SetString("level3", "unlocked");
        p.Prefs.SetString("level3star", "2");

        // Known: the stars, no time; a crash shows just that.
        Assert.Equal(new PersonalBest(2, null), PersonalRecords.Read(p.Prefs, 3));
        p.Play(50, win: false);
        Assert.Equal(("Best: 2 stars", ""), (p.Best.BestText, p.Best.MarkText));
        Assert.False(p.Prefs.HasKey(PersonalRecords.StarsKey(3)), "a loss writes no record");

        // A weaker win takes the star key; the record keeps the two stars, still untimed.
        p.Play(5, win: true);
        Assert.Equal("1", p.Host.Store("level3star"));
        Assert.Equal("2 stars, -1 s", Record(p.Prefs));
        Assert.Equal(("Best: 2 stars", ""), (p.Best.BestText, p.Best.MarkText));

        // A win with as many stars gives the time, though nobody can say it beats the old one.
        p.Play(20, win: true);
        Assert.Equal("2 stars, 20 s", Record(p.Prefs));
        Assert.Equal(("Best: 2 stars, 20 s left", ""), (p.Best.BestText, p.Best.MarkText));

        p.Play(31, win: true);
        Assert.Equal(("Best: 3 stars, 31 s left", "New record!"), (p.Best.BestText, p.Best.MarkText));

        // A win by a build that kept no records leaves more stars in the star key than in the record: they count.
        p.Prefs.SetInt(PersonalRecords.StarsKey(3), 1);
        Assert.Equal(new PersonalBest(3, null), PersonalRecords.Read(p.Prefs, 3));
    }

    [Fact]
    public void While_the_records_are_suspended_a_win_writes_and_marks_nothing()
    {
        using var p = new Plays();
        p.Play(20, win: true);
        PersonalRecords.ClassWide.Of(p.Host.Game).suspended = true;
        p.Play(40, win: true);
        Assert.Equal("2 stars, 20 s", Record(p.Prefs));
        Assert.Equal(("Best: 2 stars, 20 s left", ""), (p.Best.BestText, p.Best.MarkText));
    }

    [Theory]
    [InlineData("level_16")]
    [InlineData("bonus")]
    public void A_level_outside_the_saved_ones_keeps_no_record_and_shows_none(string scene)
    {
        TestLevel? level = null;
        BestResult? best = null;
        using var host = LevelHosts.Start(scene, g =>
        {
            level = TestLevel.Build(g);
            best = g.Scenes.CreateObject("Result Best", level.Results).AddComponent<BestResult>();
            best.box = g.Scenes.CreateObject("Result Box", level.Results).AddComponent<ScreenTexture>();
        });
        host.Game.Renderer.Layout.Enabled = true;
        host.Frames(3);
        Assert.True(level!.Results.ActiveSelf);
        Assert.Equal(new RecordOutcome(null, false), level.Manager.Record);
        Assert.Equal("", best!.BestText);
        Assert.DoesNotContain(host.Game.Renderer.Layout.Elements, e => e.ObjectName == "Result Best");
    }

    [Fact]
    public void A_level_won_by_the_autopilot_shows_the_new_record_and_a_second_win_as_good_shows_the_best_alone()
    {
        var (host, level) = AutopilotTrial.Start(TestContent.Scenes(), 1);
        using var _ = host;
        host.Game.Renderer.Layout.Enabled = true;
        string[] Shown() => host.Game.Renderer.Layout.Elements
            .Where(e => e.ObjectName == "Result Best" && e.Kind == DrawnKind.Label).Select(e => e.Text ?? "").ToArray();

        AutopilotTrial.RunToEnd(host, level);
        host.Frames(3);
        Assert.True(level.Outcome == true, "the autopilot did not win level 1");
        int left = level.time;
        Assert.Equal(["New record!", $"Best: 3 stars, {left} s left"], Shown());
        Assert.Equal((3, left), (host.Game.Preferences.GetInt(PersonalRecords.StarsKey(1)), host.Game.Preferences.GetInt(PersonalRecords.TimeLeftKey(1))));

        // The same level again, the autopilot as quick as before: no new record, the best as it was.
        host.Game.Scenes.Request("level_1");
        host.Frames(2);
        Assert.False(LevelManager.ClassWide.Of(host.Game).gameEnded);
        level = host.Game.Scenes.FindComponent<LevelManager>()!;
        AutopilotTrial.RunToEnd(host, level);
        host.Frames(3);
        Assert.True(level.Outcome == true && level.time <= left, $"the second run ended {level.Outcome} with {level.time} s left");
        Assert.Equal([$"Best: 3 stars, {left} s left"], Shown());
    }
}
