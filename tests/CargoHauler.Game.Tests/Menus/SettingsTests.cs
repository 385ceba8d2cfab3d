/*
 * Runs the shipped scenes in a headless host and checks that a setting changed by mouse or key
 * takes effect, is stored in the preferences and is read back later. Start opens a scene, and
 * PausedWithSettings goes on to open the settings panel over a paused free drive. Tests work the
 * panel through the rectangles it reports for its rows, then compare three places: the text shown,
 * the stored preference and the live game state. Others cover the neighbouring ways to pause or
 * change a setting: F1, F2, F11, Escape and loss of window focus.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Look;
using CargoHauler.Game.Menus;
using CargoHauler.Game.Sound;
using Row = CargoHauler.Game.Menus.SettingsPanel.Row;

namespace CargoHauler.Game.Tests.Menus;

/// <summary>The settings as the game ships them: the screen reached from the home screens and the panel over the
/// pause menu, each control's key and what it changes at once, the keys that work them, the pause on focus loss,
/// F11 and the window's place kept between runs.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Passing a preferences path lets two hosts in turn share one file, as the test of the next
    /// run does. The two frames after the start let the scene come up before a test looks for its
    /// components.
    /// </summary>
    static HeadlessHost Start(string scene, int width = 1280, int height = 720, string? prefs = null)
    {
        var host = new HeadlessHost(TestContent.Scenes(), preferencesPath: prefs, width: width, height: height, configure: GameSetup.Configure);
        host.WithHouseAds();
        host.Start(scene);
        host.Frames(2);
        return host;
    }

    /// <summary>Free drive, paused, with the settings open over the pause menu.</summary>
    static HeadlessHost PausedWithSettings(out pausemenu menu, out SettingsPanel panel)
    {
        // The order matters: Escape has to open the pause menu, and a frame has to pass, before
        // its fourth button (index 3) can be clicked to open the panel. The check on IsOpen makes
        // a failure here show up as a setup failure and not as a puzzling one in the calling test.
        var host = Start("free");
        menu = host.Game.Scenes.FindComponent<pausemenu>()!;
        host.Input.Tap(Key.Escape);
        host.Frame();
        host.Click(menu.ButtonRect(3));
        panel = menu.settings!;
        Assert.True(panel.IsOpen);
        return host;
    }

    static void ClickElement(HeadlessHost host, string objectName)
    {
        var texture = host.Game.Scenes.Find(objectName)!.GetComponent<ScreenTexture>()!;
        // A texture's rectangle and the mouse use different coordinates, so the centre is
        // converted with the current screen height before the click. The three frames afterwards
        // leave time for the click to be handled and a requested scene to load.
        var at = ScreenSpace.ToGui(texture.ScreenRect.Center, host.Game.Screen.Height);
        host.Input.Click(at.X, at.Y);
        host.Frames(3);
    }

    /// <summary>
    /// The expected way back is the scene that opened the settings, so "anasayfaa" and "anasayfa"
    /// must each be returned to, not one fixed home.
    /// </summary>
    [Theory]
    [InlineData("anasayfaa", 1280, 720, "Settings")]
    [InlineData("anasayfa", 1280, 720, "Settings")]
    [InlineData("anasayfa", 640, 350, "Small Settings")] // the small text menu's screen
    public void The_home_screens_lead_to_the_settings_and_back_leads_home_again(string home, int width, int height, string button)
    {
        using var host = Start(home, width, height);
        var scenes = host.Game.Scenes;
        // The promotion overlay covers the menu until it is closed, so its close button comes
        // first. A home scene without the overlay skips this.
        if (scenes.Find("Promotion")?.GetComponent<Game.Ads.tanitim>() is { } promo)
        {
            host.Click(promo.CloseButtonRect);
            host.Frames(2);
        }
        ClickElement(host, button);
        Assert.Equal("settings", scenes.CurrentName);
        var panel = scenes.FindComponent<SettingsPanel>()!;
        Assert.True(panel.IsOpen);
        host.Click(panel.ControlRect(Row.Back));
        host.Frame();
        Assert.Equal(home, scenes.CurrentName);

        // Opened by no other scene, BACK leads to the home screen; so does Escape.
        scenes.Request("settings");
        host.Frames(2);
        host.Input.Tap(Key.Escape);
        host.Frames(2);
        Assert.Equal("anasayfa", scenes.CurrentName);
        Assert.Equal(0, host.Game.Faults.Count);
    }

    /// <summary>
    /// Follows one running game through three rows, so every expected value builds on the clicks
    /// before it. Quality goes 3, 2, 4, Auto, 0; volume goes 100, 90, 25; key steering goes from
    /// 360 to 450.
    /// </summary>
    [Fact]
    public void The_steppers_keep_quality_volume_and_key_steering_and_they_take_effect_at_once()
    {
        using var host = PausedWithSettings(out _, out var panel);
        var game = host.Game;
        var prefs = game.Preferences;
        // The glow on the main camera stands for the camera effects here: it is on at level 3, off
        // at 2 and on again at 4, which shows that a click reaches the running scene and not just
        // the stored number.
        var glow = game.Scenes.Find("Main Camera")!.GetComponent<ScreenGlow>()!;
        Assert.Equal(3, game.Quality.Level);
        Assert.True(glow.Enabled);

        // Quality: one down turns the camera effects off (the F2 levels: on from the fourth); past the ends it stays.
        host.Click(panel.LeftArrowRect(Row.Quality));
        host.Frame();
        Assert.Equal((2, 2), (game.Quality.Level, prefs.GetInt(QualityPreference.QualityKey)));
        Assert.False(glow.Enabled);
        // Two clicks go from 2 to 4, the last fixed level. The next pair goes to Auto and then
        // tries to pass it, which must change nothing.
        for (int i = 0; i < 2; i++) host.Click(panel.RightArrowRect(Row.Quality));
        host.Frame();
        Assert.Equal((4, 4), (game.Quality.Level, prefs.GetInt(QualityPreference.QualityKey)));
        Assert.True(glow.Enabled);
        Assert.Equal("Ultra", panel.ValueText(Row.Quality));
        // Past Ultra is Auto, kept as 5, shown with the level it is on; past Auto it stays.
        for (int i = 0; i < 2; i++) host.Click(panel.RightArrowRect(Row.Quality));
        host.Frame();
        Assert.True(game.Quality.Auto);
        Assert.Equal(5, prefs.GetInt(QualityPreference.QualityKey));
        Assert.Equal($"Auto ({game.Quality.LevelName})", panel.ValueText(Row.Quality));
        host.Click(panel.ValueRect(Row.Quality)); // the value steps on, round to the first
        Assert.Equal((0, false), (game.Quality.Level, game.Quality.Auto));

        // Volume: its arrows step by ten, a press on the bar sets it where it lands; the device follows.
        host.Click(panel.LeftArrowRect(Row.Volume));
        Assert.Equal((90, 0.9f), (prefs.GetInt(SoundSettings.VolumeKey), host.Audio.MasterVolume));
        var bar = panel.ValueRect(Row.Volume);
        // A quarter of the way along the bar must give 25 percent. The device's master volume is
        // the same number divided by 100, here 0.25.
        host.Input.Click(bar.X + bar.Width * 0.25f, bar.Center.Y);
        host.Frame();
        Assert.Equal((25, 0.25f), (prefs.GetInt(SoundSettings.VolumeKey), host.Audio.MasterVolume));
        Assert.Equal("25%", panel.ValueText(Row.Volume));

        // Key steering: the wheel's turn speed under the keys, now and in the next scene.
        var driving = game.Scenes.FindComponent<DesktopDriving>()!;
        Assert.Equal(360f, driving.wheelTurnSpeed);
        host.Click(panel.RightArrowRect(Row.Steering));
        // The stored number is the turn speed itself, not the percentage shown: 360 is 100%, so
        // one step of 25% gives 360 × 1.25 = 450, shown as "125%".
        Assert.Equal((450, 450f), (prefs.GetInt(DrivingSettings.SteeringRateKey), driving.wheelTurnSpeed));
        Assert.Equal("125%", panel.ValueText(Row.Steering));
        // Loading the scene again creates a new driving component, which has to take 450 from the
        // preferences instead of its usual 360.
        game.Scenes.Request("free");
        host.Frames(2);
        Assert.Equal(450f, game.Scenes.FindComponent<DesktopDriving>()!.wheelTurnSpeed);
        Assert.Equal(0, game.Faults.Count);
    }

    /// <summary>
    /// F2 goes round where the panel's arrow stops: from 3 to Ultra (4), to Auto (stored as 5) and
    /// back to 0. The text counts from one over six choices, five levels and Auto, so level 4 reads
    /// "5/6".
    /// </summary>
    [Theory]
    [InlineData("level_1")]
    [InlineData("level_9")]
    [InlineData("free")]
    public void F2_steps_the_quality_in_every_scene_with_a_world_shows_it_and_keeps_it_where_the_settings_read_it(string scene)
    {
        using var host = Start(scene);
        var game = host.Game;
        var quality = game.Scenes.FindComponent<QualityLevelSwitch>();
        Assert.NotNull(quality);
        Assert.Equal(3, game.Quality.Level);
        host.Input.Tap(Key.F2);
        host.Frame();
        Assert.Equal((4, 4), (game.Quality.Level, game.Preferences.GetInt(QualityPreference.QualityKey)));
        Assert.Equal("Quality: Ultra (5/6)", quality!.Shown);
        // After Ultra comes Auto, kept as 5, then the lowest level again.
        host.Input.Tap(Key.F2);
        host.Frame();
        Assert.Equal((true, 5), (game.Quality.Auto, game.Preferences.GetInt(QualityPreference.QualityKey)));
        Assert.Equal($"Quality: Auto, {game.Quality.LevelName} (6/6)", quality.Shown);
        host.Input.Tap(Key.F2);
        host.Frame();
        Assert.Equal((0, 0), (game.Quality.Level, game.Preferences.GetInt(QualityPreference.QualityKey)));

        // The settings over the pause menu show the level F2 left.
        var menu = game.Scenes.FindComponent<pausemenu>()!;
        host.Input.Tap(Key.Escape);
        host.Frame();
        host.Click(menu.ButtonRect(3));
        Assert.Equal("Lowest", menu.settings!.ValueText(Row.Quality));
        Assert.Equal(0, game.Faults.Count);
    }

    /// <summary>
    /// The title screen has no QualityLevelSwitch, so nothing there handles F2 and the level stays
    /// at 3.
    /// </summary>
    [Fact]
    public void Menus_without_a_world_get_no_quality_key()
    {
        using var host = Start("anasayfaa");
        Assert.Null(host.Game.Scenes.FindComponent<QualityLevelSwitch>());
        host.Input.Tap(Key.F2);
        host.Frame();
        Assert.Equal(3, host.Game.Quality.Level);
    }

    /// <summary>
    /// Pairs each on/off row with the preference that keeps it. Most keys are written out as text,
    /// so renaming one of those in the game fails the test, as it would also lose the value players
    /// have stored.
    /// </summary>
    public static TheoryData<Row, string> Switches => new()
    {
        { Row.Sound, SoundSettings.EnabledKey },
        { Row.GuideLines, "settings.aids.guideLines" },
        { Row.Proximity, "settings.aids.proximity" },
        { Row.Jackknife, "settings.aids.jackknife" },
        { Row.CoupleMessage, "settings.aids.coupleMessage" },
        { Row.LookBack, "settings.camera.lookBack" },
        { Row.FadeControls, "settings.controls.fade" },
        { Row.Ghost, "settings.replays.ghost" },
    };

    [Theory, MemberData(nameof(Switches))]
    public void Each_switch_is_on_at_first_and_keeps_its_key(Row row, string key)
    {
        using var host = PausedWithSettings(out _, out var panel);
        var prefs = host.Game.Preferences;
        Assert.Equal("ON", panel.ValueText(row));
        // Opening the panel may already have played clicks; clearing them makes the count below
        // belong to this one press.
        host.Audio.ClearPlayed();
        host.Click(panel.ControlRect(row));
        Assert.Equal((0, "OFF"), (prefs.GetInt(key, 1), panel.ValueText(row)));
        // Over the pause menu as anywhere, a press on a control clicks.
        Assert.Equal(1, host.Audio.PlaysOf(SoundClips.ClickName));
        if (row == Row.Sound) Assert.Equal(0f, host.Audio.MasterVolume);
        // Each read passes the opposite value as its default, 1 when 0 is expected and 0 when 1
        // is, so a key that was never written cannot pass. Whichever row was switched, the master
        // volume must end at 1.
        host.Click(panel.ControlRect(row));
        Assert.Equal((1, "ON"), (prefs.GetInt(key, 0), panel.ValueText(row)));
        Assert.Equal(1f, host.Audio.MasterVolume);
    }

    /// <summary>
    /// Turns fullscreen on by the panel's switch and off by F11 in another scene, so both ways have
    /// to work on the same window state and the same key. The screen size follows the window: 1920
    /// by 1080 in fullscreen, 1280 by 720 again after it.
    /// </summary>
    [Fact]
    public void Fullscreen_by_the_switch_or_F11_in_any_scene_is_kept()
    {
        using var host = PausedWithSettings(out _, out var panel);
        var window = host.Backend.ScriptedWindow;
        host.Click(panel.ControlRect(Row.Fullscreen));
        Assert.True(window.Fullscreen);
        Assert.Equal((1920, 1080), (host.Game.Screen.Width, host.Game.Screen.Height));
        Assert.Equal(1, host.Game.Preferences.GetInt(WindowSettings.FullscreenKey));

        host.Game.Scenes.Request("anasayfaa");
        host.Frames(2);
        host.Input.Tap(Key.F11);
        host.Frame();
        Assert.False(window.Fullscreen);
        Assert.Equal((1280, 720), (host.Game.Screen.Width, host.Game.Screen.Height));
        // The default of 1 means that a missing key would fail: leaving fullscreen has to store a
        // 0.
        Assert.Equal(0, host.Game.Preferences.GetInt(WindowSettings.FullscreenKey, 1));
    }

    /// <summary>
    /// Walks the rows from the top: Right raises quality from 3 to 4, Down and Enter switch the
    /// sound off, Tab moves on as Down does and Left lowers the volume from 100 to 90.
    /// </summary>
    [Fact]
    public void The_keys_pick_a_row_and_change_it()
    {
        using var host = Start("settings");
        var panel = host.Game.Scenes.FindComponent<SettingsPanel>()!;
        Assert.Equal(Row.Quality, panel.Focus);
        // A frame follows each key, so that presses are handled one at a time and the focus has
        // moved before the next key acts on it.
        void Tap(params Key[] keys) { foreach (var k in keys) { host.Input.Tap(k); host.Frame(); } }

        Tap(Key.Right);
        Assert.Equal(4, host.Game.Quality.Level);
        Tap(Key.Down, Key.Enter);
        Assert.Equal((Row.Sound, false), (panel.Focus, SoundSettings.Enabled(host.Game)));
        Tap(Key.Tab, Key.Left);
        Assert.Equal((Row.Volume, 90), (panel.Focus, SoundSettings.VolumePercent(host.Game)));
        Tap(Key.Up, Key.Up);
        Assert.Equal(Row.Quality, panel.Focus);
        // Up from the first row wraps to BACK, whose Enter leaves.
        Tap(Key.Up);
        Assert.Equal(Row.Back, panel.Focus);
        Tap(Key.Enter);
        // Enter on BACK only asks for the scene; one more frame lets the change happen.
        host.Frame();
        Assert.Equal("anasayfa", host.Game.Scenes.CurrentName);
    }

    [Theory]
    [InlineData(720)]
    [InlineData(725)]
    public void The_pause_menus_three_buttons_keep_their_rectangles_and_the_settings_button_sits_below(int height)
    {
        using var host = Start("free", 1280, height);
        var menu = host.Game.Scenes.FindComponent<pausemenu>()!;
        host.Input.Tap(Key.Escape);
        host.Frame();
        // The renderer lists what it draws only while Layout is enabled, so a further frame has to
        // be drawn before Elements is read.
        host.Game.Renderer.Layout.Enabled = true;
        host.Frame();
        var buttons = host.Game.Renderer.Layout.Elements.Where(e => e.Kind == DrawnKind.Button && e.ObjectName == "Pause Button").ToList();
        Assert.Equal(["Resume Game", "Restart Game", "Main Menu", "Settings"], buttons.Select(b => b.Text));
        // The tops continue in steps of 132, so the settings button starts at 516 and ends at 636,
        // within both heights. The order of the captions matters too, as other tests address these
        // buttons by index.
        float[] ys = [120, 252, 384, 516];
        for (int i = 0; i < 4; i++) MenuFixture.Near(new RectF(1280 / 3.4f, ys[i], 512, 120), buttons[i].Rect);
        Assert.True(buttons[3].Rect.YMax <= height);
    }

    /// <summary>
    /// Checks the order in which the layers close: BACK or the first Escape shuts the panel and
    /// leaves the menu paused, and only the next Escape resumes the game.
    /// </summary>
    [Fact]
    public void Over_the_pause_menu_the_settings_keep_the_game_paused_and_Escape_closes_them_first()
    {
        using var host = PausedWithSettings(out var menu, out var panel);
        host.RunFor(1);
        Assert.Equal((true, 0f), (menu.pausemi, host.Game.Time.TimeScale));
        // The menu's buttons give way: a click where Resume was does not resume.
        Assert.DoesNotContain("Resume Game", host.Graphics.Texts);
        // Resume's rectangle is still known while the settings are open, so the click goes where
        // the hidden button would be; time staying at 0 shows that it did not react.
        host.Click(menu.ButtonRect(0));
        Assert.Equal(0f, host.Game.Time.TimeScale);

        host.Click(panel.ControlRect(Row.Back));
        Assert.False(panel.IsOpen);
        Assert.Contains("Resume Game", host.Graphics.Texts);
        host.Click(menu.ButtonRect(3));
        host.Input.Tap(Key.Escape);
        host.Frame();
        Assert.Equal((false, true, 0f), (panel.IsOpen, menu.pausemi, host.Game.Time.TimeScale));
        host.Input.Tap(Key.Escape);
        host.Frame();
        Assert.Equal((false, 1f), (menu.pausemi, host.Game.Time.TimeScale));
    }

    /// <summary>
    /// Three situations in one run: in a level being played, losing the focus pauses it; after the
    /// level is over, and in the home scene, the time scale has to stay at 1.
    /// </summary>
    [Fact]
    public void Losing_the_focus_pauses_a_level_and_its_clock_but_nothing_in_a_menu_or_after_the_level()
    {
        using var host = Start("level_1");
        var game = host.Game;
        var window = host.Backend.ScriptedWindow;
        var level = game.Scenes.FindComponent<LevelManager>()!;
        var menu = game.Scenes.FindComponent<pausemenu>()!;
        host.RunFor(1.5f);
        // The scripted window stands in for the desktop: clearing Focused acts like switching to
        // another program, and the game notices on its next frame.
        window.Focused = false;
        host.Frame();
        Assert.Equal((true, 0f), (menu.pausemi, game.Time.TimeScale));
        // The level's clock is compared after three seconds of frames, long enough for it to have
        // changed had the pause not held it.
        int clock = level.time;
        host.RunFor(3);
        Assert.Equal(clock, level.time);
        // The focus back, the game stays paused until the player resumes.
        window.Focused = true;
        host.Frames(3);
        Assert.True(menu.pausemi);
        host.Click(menu.ButtonRect(0));
        Assert.Equal(1f, game.Time.TimeScale);

        // A level that is over hides its pause menu: nothing to pause.
        level.GameOver("Time Out!");
        host.Frame();
        window.Focused = false;
        host.Frames(2);
        Assert.Equal((false, 1f), (menu.pausemi, game.Time.TimeScale));

        // The focus is given back before the scene changes, so that setting it to false again is a
        // new loss, this time in a menu.
        window.Focused = true;
        game.Scenes.Request("anasayfa");
        host.Frames(2);
        window.Focused = false;
        host.Frames(2);
        Assert.Equal(("anasayfa", 1f), (game.Scenes.CurrentName, game.Time.TimeScale));
        Assert.Equal(0, game.Faults.Count);
    }

    /// <summary>
    /// Values outside the range are brought to the nearest level: 9 becomes 4 and -2 becomes 0.
    /// Auto is recognised by 5 alone, so 9 does not count as Auto although it is larger.
    /// </summary>
    [Theory]
    // stored, then Auto and the level in force (a stored level keeps its meaning; only 5 is Auto)
    [InlineData(0, false, 0)]
    [InlineData(4, false, 4)]
    [InlineData(5, true, 3)]
    [InlineData(9, false, 4)]
    [InlineData(-2, false, 0)]
    public void A_stored_quality_is_a_level_or_auto(int stored, bool auto, int level)
    {
        using var host = Start("anasayfaa");
        // Auto chooses no level when it is applied, so the level set here is the one the row for 5
        // expects to find in force.
        host.Game.Quality.Level = 3;
        host.Game.Preferences.SetInt(QualityPreference.QualityKey, stored);
        QualityPreference.ApplyStoredQuality(host.Game);
        Assert.Equal((auto, level), (host.Game.Quality.Auto, host.Game.Quality.Level));
        // Saving writes back what is in force, not what was read: a stored 9 comes back as 4,
        // while Auto is written as 5 whatever level it is on.
        QualityPreference.SaveQuality(host.Game);
        Assert.Equal(auto ? 5 : level, host.Game.Preferences.GetInt(QualityPreference.QualityKey));
    }

    /// <summary>
    /// The help and the pause menu can each be open without the other having been opened by the
    /// player. Help that caused the pause ends it on closing; help opened over an existing pause
    /// must leave that pause alone.
    /// </summary>
    [Fact]
    public void The_keys_help_pauses_a_level_as_the_pause_button_does_and_closing_it_resumes()
    {
        using var host = Start("level_1");
        var game = host.Game;
        var level = game.Scenes.FindComponent<LevelManager>()!;
        var menu = game.Scenes.FindComponent<pausemenu>()!;
        host.RunFor(1.5f);
        host.Input.Tap(Key.F1);
        host.Frame();
        int clock = level.time;
        host.RunFor(3);
        Assert.Equal((true, 0f, clock), (menu.pausemi, game.Time.TimeScale, level.time));
        // The help lies over the menu: its buttons give way.
        Assert.Contains("handbrake", host.Graphics.Texts);
        Assert.DoesNotContain("Resume Game", host.Graphics.Texts);
        host.Input.Tap(Key.F1);
        host.Frame();
        Assert.Equal((false, 1f), (menu.pausemi, game.Time.TimeScale));
        // The level's time counts down, and 1.05 seconds take exactly one off it, so the three
        // seconds under the help are not caught up afterwards.
        host.RunFor(1.05f);
        Assert.Equal(clock - 1, level.time);

        // Opened over the pause menu, it leaves the level paused when it closes; Escape resumes and closes it.
        host.Input.Tap(Key.Escape);
        host.Frame();
        host.Input.Tap(Key.F1);
        host.Frame();
        host.Input.Tap(Key.F1);
        host.Frame();
        Assert.Equal((true, 0f), (menu.pausemi, game.Time.TimeScale));
        Assert.Contains("Resume Game", host.Graphics.Texts);
        // This Escape resumes the level, so the F1 after it opens the help over a running level
        // and pauses it again. The last Escape must then both close the help and resume.
        host.Input.Tap(Key.Escape);
        host.Frame();
        host.Input.Tap(Key.F1);
        host.Frame();
        host.Input.Tap(Key.Escape);
        host.Frames(2);
        Assert.Equal((false, 1f), (menu.pausemi, game.Time.TimeScale));
        Assert.DoesNotContain("handbrake", host.Graphics.Texts);

        // Once the level is over the result panel has the screen: no help, and no hint for it.
        level.GameOver(LevelManager.TimeOut);
        host.Frame();
        host.Input.Tap(Key.F1);
        host.Frames(2);
        Assert.DoesNotContain("handbrake", host.Graphics.Texts);
        Assert.DoesNotContain("F1  keys", host.Graphics.Texts);
        Assert.Equal(0, game.Faults.Count);
    }

    /// <summary>
    /// Two hosts, one after the other, share a preferences file and so act as two runs of the game.
    /// The second must find the quality, the fullscreen state and the window's place that the first
    /// one saved.
    /// </summary>
    [Fact]
    public void The_window_quality_and_fullscreen_come_back_in_the_next_run_where_a_monitor_still_holds_the_window()
    {
        // A fresh temporary folder keeps this run's preferences apart from those of other tests
        // and earlier runs.
        string prefs = Path.Combine(Directory.CreateTempSubdirectory("cargohauler-settings-").FullName, "preferences.json");
        var place = new DesktopRect(300, 200, 1000, 600);
        using (var first = Start("anasayfaa", prefs: prefs))
        {
            first.Backend.ScriptedWindow.Placement = place;
            first.Game.Quality.Level = 1; // as F2 leaves it
            // Fullscreen is entered after the window has been placed, so what is saved has to be
            // the place of the window and not that of the whole screen.
            first.Input.Tap(Key.F11);
            first.Frame();
            QualityPreference.SaveQuality(first.Game);
            WindowSettings.Save(first.Game);
        }

        using var next = Start("anasayfaa", prefs: prefs);
        var window = next.Backend.ScriptedWindow;
        QualityPreference.ApplyStoredQuality(next.Game);
        WindowSettings.Restore(next.Game);
        Assert.Equal(1, next.Game.Quality.Level);
        Assert.Equal((place, true), (window.Placement, window.Fullscreen));
        // Leaving fullscreen must bring back the 1000 by 600 window, which shows that its size was
        // kept beneath the fullscreen state.
        window.Fullscreen = false;
        Assert.Equal((1000, 600), (next.Game.Screen.Width, next.Game.Screen.Height));

        // Off every monitor (the second one unplugged), or too small, a kept place is not given back.
        var prefsNow = next.Game.Preferences;
        // The first place spans x 2100 to 3100: beyond a single monitor ending at 1920, but inside
        // a second one reaching 3840. The third spans 1500 to 2500 and is refused although the two
        // monitors together cover it, as neither holds it whole. The last lies on the monitor but
        // is only 200 by 100.
        foreach (var (kept, monitors, restored) in new[]
        {
            (new DesktopRect(2100, 100, 1000, 600), new[] { new DesktopRect(0, 0, 1920, 1080) }, false),
            (new DesktopRect(2100, 100, 1000, 600), new[] { new DesktopRect(0, 0, 1920, 1080), new DesktopRect(1920, 0, 1920, 1080) }, true),
            (new DesktopRect(1500, 100, 1000, 600), new[] { new DesktopRect(0, 0, 1920, 1080), new DesktopRect(1920, 0, 1920, 1080) }, false),
            (new DesktopRect(10, 10, 200, 100), new[] { new DesktopRect(0, 0, 1920, 1080) }, false),
        })
        {
            window.MonitorList.Clear();
            window.MonitorList.AddRange(monitors);
            // The keys are written directly, so StoredPlacement is judged by the stored numbers
            // and the monitors alone; it answers null for a place it refuses.
            prefsNow.SetInt(WindowSettings.XKey, kept.X);
            prefsNow.SetInt(WindowSettings.YKey, kept.Y);
            prefsNow.SetInt(WindowSettings.WidthKey, kept.Width);
            prefsNow.SetInt(WindowSettings.HeightKey, kept.Height);
            Assert.Equal(restored ? kept : null, WindowSettings.StoredPlacement(next.Game));
        }
    }
}
