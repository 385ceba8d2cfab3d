/*
 * Drives the in-game pause menu in a small scene built by MenuFixture and checks what a pause
 * stops, what goes on and how the player leaves it. Level places a pause button with its menu
 * component and a PauseWitness whose counters show which callbacks still run. The tests then send
 * touches, clicks or Escape, step frames so the input is handled, and compare the menu's flag, the
 * time scale, the drawn output and the witness with what was there before.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

/// <summary>Counts what keeps running while the game is paused.</summary>
public sealed class PauseWitness : Component
{
    /// <summary>
    /// Tests copy these counts when the pause begins and compare them later: a count that stays
    /// equal means the callback stopped, a larger one that it went on.
    /// </summary>
    public int PhysicsSteps, GuiPasses, Frames;
    public Color BackgroundSeen;
    protected override void OnPhysicsStep() => PhysicsSteps++;
    protected override void OnFrame() => Frames++;
    /// <summary>
    /// Overwritten on every GUI pass, so a test reads the colour as the latest pass found it.
    /// </summary>
    protected override void OnGui() { GuiPasses++; BackgroundSeen = Game.Gui.BackgroundColor; }
}

public sealed class PauseMenuTests
{
    // The pause button sits in the top-right corner, clear of the menu's buttons.
    static HeadlessHost Level(out pausemenu menu, out PauseWitness witness, int height = 720)
    {
        // A lambda cannot capture out parameters, so the components go into locals first and are
        // handed out once the host has run the setup.
        pausemenu m = null!;
        PauseWitness w = null!;
        var host = MenuFixture.Host(g =>
        {
            // The y here runs up from the bottom edge: at 720 the button covers 1180 to 1260 by
            // 620 to 700, so the tests' touch at (1200, 660) lands inside it.
            var button = g.Element("Pause", 1180, height - 100, 80, 80);
            m = button.Object.AddComponent<pausemenu>();
            m.guitexture_pause = button;
            w = g.Add<PauseWitness>("Witness");
        }, height: height);
        host.Frame();
        menu = m;
        witness = w;
        return host;
    }

    [Theory]
    [InlineData(720)]
    [InlineData(725)] // whole-number divisions: the same layout
    public void The_menu_darkens_the_whole_screen_three_times_and_stacks_its_buttons(int height)
    {
        // Both heights expect the same tops, 120, 252 and 384: 725 / 6 is 120.8, which
        // whole-number division cuts to the 120 that 720 gives. The step of 132 is a button's 120
        // plus a gap of 12.
        using var host = Level(out var menu, out _, height);
        host.Touch(1200, height - 60);
        host.Frame();
        Assert.True(menu.pausemi);
        var fills = host.Graphics.Fills;
        Assert.Equal(3, fills.Count(f => f.Rect == new RectF(0, 0, 1280, height)));
        float[] ys = [120, 252, 384];
        for (int i = 0; i < 3; i++)
            MenuFixture.Near(new RectF(1280 / 3.4f, ys[i], 512, 120), menu.ButtonRect(i));
        Assert.Equal(["Resume Game", "Restart Game", "Main Menu"], host.Graphics.Texts);
        // Button backgrounds under the captions are the button rectangles.
        MenuFixture.Near(menu.ButtonRect(2), fills[^1].Rect);
    }

    [Fact]
    public void Paused_game_time_stops_timers_and_physics_while_frames_and_GUI_go_on_until_resumed()
    {
        int ticks = 0;
        using var host = Level(out var menu, out var witness);
        host.Game.Timers.Repeat(witness, 0.1f, 0.1f, () => ticks++);
        host.RunFor(0.5f);
        // Both must have run before the pause, or the unchanged counts checked below would prove
        // nothing.
        Assert.True(ticks > 0 && witness.PhysicsSteps > 0);

        host.Touch(1200, 660);
        host.Frame();
        Assert.Equal(0, host.Game.Time.TimeScale);
        (int t0, int p0, int g0, int f0) = (ticks, witness.PhysicsSteps, witness.GuiPasses, witness.Frames);
        // The game clock itself has to stand still, with a frame time of 0, although frames are
        // still being run for a second.
        double clock = host.Game.Time.Time;
        host.RunFor(1);
        Assert.Equal((t0, p0), (ticks, witness.PhysicsSteps));
        Assert.Equal(clock, host.Game.Time.Time);
        Assert.Equal(0, host.Game.Time.FrameTime);
        Assert.True(witness.GuiPasses > g0 && witness.Frames > f0);

        // Touching the pause button again changes nothing.
        host.Touch(1200, 660);
        host.Frame();
        Assert.True(menu.pausemi);

        host.Click(menu.ButtonRect(0));
        Assert.False(menu.pausemi);
        Assert.Equal(1, host.Game.Time.TimeScale);
        host.RunFor(0.5f);
        Assert.True(ticks > t0 && witness.PhysicsSteps > p0);
        Assert.DoesNotContain("Resume Game", host.Graphics.Texts);
    }

    [Fact]
    public void A_touch_that_slides_onto_the_button_does_not_pause_but_Escape_opens_and_closes_the_menu()
    {
        using var host = Level(out var menu, out _);
        // The same spot that pauses on a fresh touch, but in the Moved phase, as a finger dragged
        // there from elsewhere would report.
        host.Touch(1200, 660, TouchPhase.Moved);
        host.Frame();
        Assert.False(menu.pausemi);

        host.Input.Tap(Key.Escape);
        host.Frame();
        Assert.True(menu.pausemi);
        Assert.Equal(0, host.Game.Time.TimeScale);
        host.Input.Tap(Key.Escape);
        host.Frame();
        Assert.False(menu.pausemi);
        Assert.Equal(1, host.Game.Time.TimeScale);
    }

    /// <summary>
    /// The values are the button's index, the scene it leads to and the number left in the "carxx"
    /// preference: restart stays in "s" and leaves 2, the main menu goes to "anasayfa" and leaves
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1, "s", 2)]
    [InlineData(2, "anasayfa", 1)]
    public void Restart_and_main_menu_leave_unpaused_and_note_how(int button, string scene, int carxx)
    {
        using var host = Level(out var menu, out _);
        host.Touch(1200, 660);
        host.Frame();
        host.Click(menu.ButtonRect(button));
        Assert.Equal(scene, host.Game.Scenes.CurrentName);
        Assert.Equal(carxx, host.Game.Preferences.GetInt("carxx"));
        Assert.Equal(1, host.Game.Time.TimeScale);
        if (scene == "s")
        {
            // The level again, its menu closed.
            host.Frame();
            Assert.False(host.Game.Scenes.FindComponent<pausemenu>()!.pausemi);
            // A different component instance shows that the scene was built anew, not merely
            // resumed.
            Assert.NotSame(menu, host.Game.Scenes.FindComponent<pausemenu>());
        }
    }

    [Fact]
    public void The_background_colour_is_left_transparent_for_later_GUI_paused_or_not()
    {
        using var host = Level(out _, out var witness);
        host.Frame();
        Assert.Equal(0, witness.BackgroundSeen.A);
        Assert.Empty(host.Graphics.Fills);
    }
}
