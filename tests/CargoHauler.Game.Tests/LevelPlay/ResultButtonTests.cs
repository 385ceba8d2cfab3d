/*
 * Presses the buttons of a won level's result panel and checks what they leave behind. WonLevel
 * builds level 3, stores an optional replay counter and runs the level to its end. A touch or
 * click then runs one frame, in which the button starts the ad object, may write the counter and
 * changes the scene. CounterAtStart notes the counter at the moment the ad object starts, which is
 * how the tests see the order of these steps.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The result panel's menu, replay and next buttons: touch and mouse forms, the replay counter and the
/// interstitial trigger object.</summary>
public sealed class ResultButtonTests
{
    /// <summary>Centres of the three buttons as laid out on a 1280 x 720 screen (196.9 pixels square, y 180).</summary>
    static readonly Dictionary<string, Vector2> At = new()
    {
        ["menu"] = new(418, 278), ["repetir"] = new(653, 278), ["siguiente"] = new(880, 278),
    };

    /// <summary>The counter the interstitial trigger object finds when it starts, as the ad's show step reads it.</summary>
    sealed class AdCounters { public readonly List<int> Seen = new(); }

    /// <summary>
    /// Sits on the interstitial object, whose start comes with the button press and not with the
    /// level. The list is kept in the game's shared state, so it can still be read after the scene
    /// has changed.
    /// </summary>
    sealed class CounterAtStart : Component
    {
        protected override void OnSceneStart() =>
            Game.Shared.Get<AdCounters>().Seen.Add(Game.Preferences.GetInt(ReplayCounter.Key, 1));
    }

    /// <summary>Level 3 (won in its first frame: it has no target) and the scenes its buttons lead to.</summary>
    static HeadlessHost WonLevel(RuntimePlatform platform = RuntimePlatform.Android, bool adObject = true, int? counter = null)
    {
        var scenes = new CodeSceneSource()
            .Add("level_3", g => TestLevel.Build(g, adObject: adObject).Interstitial.AddComponent<CounterAtStart>())
            .Add("main_menu", _ => { })
            .Add("loading", g => g.Scenes.CreateObject("Loader").AddComponent<LoadLevel>())
            .Add("level_4", _ => { });
        var host = scenes.Host(platform).Start("level_3");
        // Stored after the start but before the first frame, so the counter is in place well ahead
        // of any button.
        if (counter is int c) host.Game.Preferences.SetInt(ReplayCounter.Key, c);
        host.Frames(2);
        Assert.True(LevelManager.ClassWide.Of(host.Game).gameEnded);
        return host;
    }

    static void Touch(HeadlessHost host, string button, int fingers = 1)
    {
        host.Input.SetTouches(Enumerable.Range(1, fingers).Select(f => new Touch(f, At[button], TouchPhase.Began)).ToArray());
        host.Frame();
    }

    /// <summary>
    /// Null means the key was never written, which the default from GetInt would hide.
    /// </summary>
    static int? Counter(HeadlessHost host) =>
        host.Game.Preferences.HasKey(ReplayCounter.Key) ? host.Game.Preferences.GetInt(ReplayCounter.Key) : null;

    static List<int> AdSeen(HeadlessHost host) => host.Game.Shared.Get<AdCounters>().Seen;

    /// <summary>
    /// Replay adds one per finger to a counter that counts as 1 when absent, so one finger gives 2
    /// and two give 3; int.MaxValue stays put instead of wrapping. Menu and next set it back to 1.
    /// </summary>
    [Theory]
    [InlineData("repetir", null, 1, 2, "level_3", false)]
    [InlineData("repetir", 4, 1, 5, "level_3", false)]
    [InlineData("repetir", null, 2, 3, "level_3", false)]
    [InlineData("repetir", int.MaxValue, 1, int.MaxValue, "level_3", false)]
    [InlineData("menu", 4, 1, 1, "main_menu", true)]
    [InlineData("siguiente", 4, 1, 1, "loading", false)]
    public void A_touch_shows_the_ad_object_writes_the_counter_then_leaves(string button, int? before, int fingers,
        int after, string scene, bool stillEnded)
    {
        using var host = WonLevel(counter: before);
        Touch(host, button, fingers);
        Assert.Equal(after, Counter(host));
        // A single entry equal to the final value proves two things: the counter was written
        // before the ad object started, and two fingers start that object only once.
        Assert.Equal([after], AdSeen(host));
        Assert.Equal(scene, host.Game.Scenes.CurrentName);
        // The ended flag is class-wide and survives the move to the menu, while it is cleared on
        // the way to the replayed level or the loading scene.
        Assert.Equal(stillEnded, LevelManager.ClassWide.Of(host.Game).gameEnded);
    }

    [Fact]
    public void Next_goes_through_the_loading_scene_to_the_next_level()
    {
        using var host = WonLevel();
        Touch(host, "siguiente");
        Assert.Equal("level_4", GameManager.ClassWide.Of(host.Game).levelToLoad);
        host.Frame();
        Assert.Equal("level_4", host.Game.Scenes.CurrentName);
    }

    [Fact]
    public void A_touch_that_slides_onto_a_button_presses_nothing()
    {
        using var host = WonLevel();
        // The finger lands at y = 418, above the button's top edge at about 377, and then moves
        // down onto it.
        host.Input.SetTouches(new Touch(1, At["repetir"] + new Vector2(0, 140), TouchPhase.Began));
        host.Frame();
        host.Input.SetTouches(new Touch(1, At["repetir"], TouchPhase.Moved));
        host.Frame();
        host.Input.SetTouches(new Touch(1, At["repetir"], TouchPhase.Stationary));
        host.Frame();
        Assert.Null(Counter(host));
        Assert.Empty(AdSeen(host));
        Assert.True(LevelManager.ClassWide.Of(host.Game).gameEnded);
    }

    [Theory]
    [InlineData("menu", "main_menu")]
    [InlineData("repetir", "level_3")]
    [InlineData("siguiente", "loading")]
    public void On_the_desktop_editor_a_click_leaves_the_counter_alone(string button, string scene)
    {
        using var host = WonLevel(RuntimePlatform.WindowsEditor, counter: 4);
        // The centres count y from the bottom and Click from the top, so 278 becomes 442.
        host.Input.Click(At[button].X, 720 - At[button].Y);
        host.Frame();
        Assert.Equal(4, Counter(host));
        // The mouse form still starts the ad object, which therefore finds the old value 4.
        Assert.Equal([4], AdSeen(host));
        Assert.Equal(scene, host.Game.Scenes.CurrentName);
    }

    [Fact]
    public void Without_an_ad_object_the_button_still_counts_and_leaves()
    {
        using var host = WonLevel(adObject: false);
        Touch(host, "repetir");
        Assert.Equal(2, Counter(host));
        Assert.Empty(AdSeen(host));
        Assert.Equal("level_3", host.Game.Scenes.CurrentName);
    }
}
