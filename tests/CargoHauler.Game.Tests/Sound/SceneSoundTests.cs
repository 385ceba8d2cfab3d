/*
 * Runs small code-built scenes in a headless host and reads back what its audio device was asked
 * to play, covering button clicks, the win and loss jingles and the stored sound setting. Each
 * test builds its scene in a callback, then alternates input or game calls with frames before it
 * asserts on play counts by clip name or on the master volume. The press cases and the settings
 * test share one button rectangle and one touch point inside it.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Sound;
using CargoHauler.Game.Tests.LevelPlay;

namespace CargoHauler.Game.Tests.Sound;

/// <summary>The sounds every scene gets: button clicks, the level's jingles and the player's sound setting.</summary>
public sealed class SceneSoundTests
{
    /// <summary>A GUI button at (100, 100, 200, 60) in GUI pixels.</summary>
    sealed class OneButton : Component
    {
        protected override void OnGui() => Game.Gui.Button(new RectF(100, 100, 200, 60), "Go");
    }

    /// <summary>
    /// The texture is set because an element without one is not a button that clicks. The press
    /// cases start from this complete button and spoil one property at a time.
    /// </summary>
    static ScreenTexture Element(Engine.Game g, string name, RectF inset)
    {
        var t = g.Scenes.CreateObject(name).AddComponent<ScreenTexture>();
        t.texture = new PixelTexture(name, 8, 8);
        t.pixelInset = inset;
        return t;
    }

    /// <summary>
    /// Spans x 100 to 220 and y 100 to 160, so OnSmall is its centre: 100 + 120 / 2 and 100 + 60 /
    /// 2.
    /// </summary>
    static readonly RectF Small = new(100, 100, 120, 60);
    static readonly Vector2 OnSmall = new(160, 130);

    /// <summary>
    /// The test compares these texts exactly, and a text it does not know means a plain press on
    /// the button. Renaming "hidden button" only here would therefore fail, but renaming the second
    /// finger row would pass as a one-finger press.
    /// </summary>
    public static TheoryData<string, bool> Presses => new()
    {
        { "button", true },
        { "button, a second finger too", true },
        { "button, moved onto", false },
        { "hidden button", false },
        { "disabled button", false },
        { "see-through button", false },
        { "button without a texture", false },
        { "background", false },
        { "throttle pedal", false },
        { "beside the button", false },
        { "GUI button", true },
        { "beside the GUI button", false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_a_shown_button_clicks_once(string press, bool clicks)
    {
        using var host = LevelHosts.Start("menu", g =>
        {
            var button = Element(g, "Button", Small);
            if (press == "hidden button") button.Object.SetActive(false);
            if (press == "disabled button") button.Enabled = false;
            if (press == "see-through button") button.color = new Color(1, 1, 1, 0);
            if (press == "button without a texture") button.texture = null;
            // The touch at (160, 130) still lands on the texture, so only its size tells it from a
            // button.
            if (press == "background") button.pixelInset = new RectF(0, 0, 1280, 720);
            if (press == "throttle pedal")
            {
                var car = g.Scenes.CreateObject("Truck").AddComponent<MobileCarController>();
                car.volante = g.Scenes.CreateObject("Label").AddComponent<ScreenLabel>();
                // The same visible texture, now used as the controller's throttle, has to stay
                // silent when pressed.
                car.throttleButton = new TouchButton { texture = button };
            }
            g.Scenes.CreateObject("Gui").AddComponent<OneButton>();
        });
        host.Frame();
        if (press.StartsWith("GUI") || press == "beside the GUI button")
            host.Input.Click(press == "GUI button" ? 200 : 400, 130);
        else
        {
            var where = press == "beside the button" ? new Vector2(300, 130) : OnSmall;
            var phase = press == "button, moved onto" ? TouchPhase.Moved : TouchPhase.Began;
            // The second finger lands 10 pixels to the right at x 170, still on the button, in the
            // same frame. Two new touches on one button count as one click.
            host.Input.SetTouches(press == "button, a second finger too"
                ? [new Touch(1, where, phase), new Touch(2, where + new Vector2(10, 0), phase)]
                : [new Touch(1, where, phase)]);
        }
        host.Frame();
        // The second frame would reveal a click that is repeated.
        host.Frame();
        Assert.Equal(clicks ? 1 : 0, host.Audio.PlaysOf(SoundClips.ClickName));
    }

    [Fact]
    public void The_level_ends_with_a_jingle_once_for_a_loss_and_once_for_a_win_that_follows()
    {
        TestLevel? level = null;
        using var host = LevelHosts.Start("level_2", g =>
        {
            level = TestLevel.Build(g);
            TestLevel.Target(g, "gec", -40);
        });
        host.Frames(3);
        Assert.NotNull(host.Game.Scenes.Find(SoundSetup.ObjectName)!.GetComponent<LevelJingles>());
        // Outcome has three states: null while undecided, false after a loss and true after a win.
        Assert.Null(level!.Manager.Outcome);
        Assert.Equal(0, host.Audio.PlayCount);

        level.Manager.GameOver(arabacarpma.Crashed);
        host.Frames(3);
        Assert.False(level.Manager.Outcome);
        Assert.Equal((1, 0), (host.Audio.PlaysOf(SoundClips.LossName), host.Audio.PlaysOf(SoundClips.WinName)));

        // The last target gone, the win is called in every frame from then on: one jingle.
        host.Game.Scenes.Destroy(host.Game.Scenes.Find("gec")!);
        host.Frames(30);
        Assert.True(level.Manager.Outcome);
        Assert.Equal((1, 1), (host.Audio.PlaysOf(SoundClips.LossName), host.Audio.PlaysOf(SoundClips.WinName)));
    }

    [Fact]
    public void Time_running_out_plays_the_loss_jingle()
    {
        using var host = LevelHosts.Start("level_2", g =>
        {
            TestLevel.Build(g, time: 2);
            TestLevel.Target(g, "gec", -40);
        });
        // Half a second beyond the level's time of 2, so the loss comes from the clock alone.
        host.RunFor(2.5f);
        Assert.Equal(1, host.Audio.PlaysOf(SoundClips.LossName));
    }

    [Fact]
    public void The_sound_setting_is_stored_under_its_own_keys_and_heard_at_once_and_after_a_restart()
    {
        // A fresh directory per run means the first host finds no stored setting, while both hosts
        // share the path, so the second reads what the first left.
        var prefs = Path.Combine(Directory.CreateTempSubdirectory("cargohauler-sound-").FullName, "preferences.json");
        HeadlessHost Open() =>
            new HeadlessHost(new CodeSceneSource().Add("menu", g => Element(g, "Button", Small)), preferencesPath: prefs,
                configure: GameSetup.Configure).Start("menu");
        void Press(HeadlessHost h) { h.Input.SetTouches(new Touch(1, OnSmall, TouchPhase.Began)); h.Frame(); }

        using (var host = Open())
        {
            var game = host.Game;
            host.Frame();
            Assert.Equal((true, 100, 1f), (SoundSettings.Enabled(game), SoundSettings.VolumePercent(game), host.Audio.MasterVolume));

            SoundSettings.SetVolumePercent(game, 40);
            // The key is spelled out instead of taken from the constant, so changing the stored
            // name, which would lose players' saved settings, fails here.
            Assert.Equal(40, game.Preferences.GetInt("settings.sound.volume"));
            Assert.Equal(0.4f, host.Audio.MasterVolume);

            SoundSettings.SetEnabled(game, false);
            // The default of -1 tells a stored 0 from a key that was not written.
            Assert.Equal(0, game.Preferences.GetInt("settings.sound.enabled", -1));
            Assert.Equal(0f, host.Audio.MasterVolume);
            Press(host);
            Assert.Equal(0, host.Audio.PlayCount);
            host.Frame();

            // A settings screen may write the keys itself: the next frame hears it.
            game.Preferences.SetInt(SoundSettings.EnabledKey, 1);
            host.Frame();
            // The 40 per cent outlived being switched off: the two keys are independent.
            Assert.Equal(0.4f, host.Audio.MasterVolume);
            Press(host);
            Assert.Equal(1, host.Audio.PlaysOf(SoundClips.ClickName));
            game.Preferences.SetInt(SoundSettings.VolumeKey, 250);
            host.Frame();
            // A stored 250 is held to 100 per cent, giving 1.
            Assert.Equal(1f, host.Audio.MasterVolume);
            // The last value written before the host is disposed, and the one the next run must
            // start with.
            SoundSettings.SetVolumePercent(game, 30);
            host.Frame();
        }

        // The game's own keys are left alone; the setting is read when the next run's first scene starts.
        using (var again = Open())
        {
            again.Frame();
            Assert.Equal(0.3f, again.Audio.MasterVolume);
            Assert.False(again.Game.Preferences.HasKey("carpmak"));
        }
    }
}
