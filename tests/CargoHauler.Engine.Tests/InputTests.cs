/*
 * Checks how queued mouse actions and touches turn into the input a game reads frame by frame.
 * Each test queues actions on host.Input, runs host.Frame(), then reads host.Game.Input, so
 * anything queued shows only after the next frame. Phases plays a script this way for the theory,
 * and the two facts read positions, buttons and fingers directly.
 */
using System.Numerics;

namespace CargoHauler.Engine.Tests;

/// <summary>The mouse as finger 0, mouse button 0 and the platform.</summary>
public sealed class InputTests
{
    /// <summary>Runs one frame per script step ("down", "up", "move X Y", joined by ", "; "" for nothing) and
    /// returns finger 0's phase after each frame, "-" when there is no touch.</summary>
    static List<string> Phases(params string[] frames)
    {
        using var host = TestScenes.Host(_ => { });
        var phases = new List<string>();
        foreach (var frame in frames)
        {
            // An empty script step yields no actions, so the frame below still runs with no new
            // input. All actions of one step are queued before that frame: "move 70 60, up" moves
            // and releases within it.
            foreach (var action in frame.Split(", ", StringSplitOptions.RemoveEmptyEntries))
            {
                var w = action.Split(' ');
                switch (w[0])
                {
                    case "down": host.Input.MouseDown(); break;
                    case "up": host.Input.MouseUp(); break;
                    case "move": host.Input.MoveMouse(float.Parse(w[1]), float.Parse(w[2])); break;
                    default: throw new ArgumentException(action);
                }
            }
            host.Frame();
            var input = host.Game.Input;
            phases.Add(input.TouchCount == 0 ? "-" : input.GetTouch(0).Phase.ToString());
        }
        return phases;
    }

    /// <summary>
    /// Finger 0 shows one phase per frame, so events that come faster are held over. With "down,
    /// up" in two frames running, frame 1 gives Began, frame 2 Ended, and the second click waits
    /// for frames 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("press, hold, release", new[] { "down", "", "up", "" }, new[] { "Began", "Stationary", "Ended", "-" })]
    [InlineData("drag", new[] { "down", "move 50 60", "move 50 60", "move 70 60, up" }, new[] { "Began", "Moved", "Stationary", "Ended" })]
    [InlineData("click inside one frame", new[] { "down, up", "", "" }, new[] { "Began", "Ended", "-" })]
    [InlineData("clicks in two frames running", new[] { "down, up", "down, up", "", "" }, new[] { "Began", "Ended", "Began", "Ended" })]
    [InlineData("release and press again in one frame", new[] { "down", "up, down", "", "up" }, new[] { "Began", "Ended", "Began", "Ended" })]
    [InlineData("press while a quick click ends", new[] { "down, up", "down", "", "up" }, new[] { "Began", "Ended", "Began", "Ended" })]
    public void The_mouse_drives_finger_zero_one_phase_a_frame_and_no_press_is_lost(string name, string[] frames, string[] expected)
    {
        _ = name; // names the case in the test list
        Assert.Equal(expected, Phases(frames));
    }

    [Fact]
    public void Touch_and_mouse_positions_are_pixels_from_the_bottom_left_and_a_quick_click_ends_where_it_began()
    {
        using var host = TestScenes.Host(_ => { });
        var input = host.Game.Input;
        Assert.Equal(RuntimePlatform.Android, input.Platform);
        Assert.True(input.IsPhone);

        host.Input.Click(100, 20);      // GUI pixels: 20 below the top of a 720-high screen
        host.Input.MoveMouse(300, 300);
        host.Frame();
        var began = input.GetTouch(0);
        // The y axis is flipped: 720 - 20 = 700. The touch keeps the place of the click although
        // the mouse had moved on before the frame ran.
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 700)), (began.FingerId, began.Phase, began.Position));
        Assert.True(input.MouseButtonDown(0));
        Assert.False(input.MouseButtonDown(1));
        // The mouse itself is already at its last place, 720 - 300 = 420 from the bottom.
        Assert.Equal(new Vector2(300, 420), input.MousePosition);

        host.Frame();
        Assert.Equal((TouchPhase.Ended, new Vector2(100, 700)), (input.GetTouch(0).Phase, input.GetTouch(0).Position));
        Assert.False(input.MouseButtonDown(0));
    }

    [Fact]
    public void Mouse_button_down_is_true_only_in_the_frame_it_went_down_and_other_fingers_follow_finger_zero()
    {
        using var host = TestScenes.Host(_ => { });
        var input = host.Game.Input;
        host.Input.MouseDown();
        host.Input.SetTouches(new Touch(1, new Vector2(5, 6), TouchPhase.Began));
        host.Frame();
        Assert.True(input.MouseButtonDown(0));
        Assert.Equal([0, 1], input.Touches.Select(t => t.FingerId));

        host.Frame();
        Assert.False(input.MouseButtonDown(0));
        Assert.True(input.MouseHeld);
        // Finger 1 was set for one frame only and is gone, while finger 0 stays for as long as the
        // button is held.
        Assert.Equal([0], input.Touches.Select(t => t.FingerId));
    }
}
