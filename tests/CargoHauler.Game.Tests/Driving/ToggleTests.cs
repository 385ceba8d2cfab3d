/*
 * Plays short touch scripts on the handbrake and camera buttons of a DrivingRig and checks the
 * state left after the last frame. Each row builds its own rig, so no look, light or counter
 * carries over. The rig's constructor has already run one frame when Play starts, and Play runs
 * one more per entry. Nothing is checked between frames, so a row that is to prove a middle step
 * must end there.
 */
using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>The handbrake button's look and the camera button.</summary>
public sealed class ToggleTests
{
    /// <summary>One frame per entry; in each, "b" a touch on the button with that phase (b began, m moved,
    /// s stationary, e ended, c cancelled) and ".e" one beside it. Finger ids count up per touch in a frame.</summary>
    static void Play(DrivingRig rig, Vector2 button, params string[] frames)
    {
        // The last character gives the phase; a leading dot only moves the point to Beside. Ids
        // restart at 1 in each frame, so in "b", "e b" finger 1 begins, then ends while finger 2
        // begins.
        foreach (var frame in frames)
            rig.Frame(frame.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select((t, i) => new Touch(1 + i, t[0] == '.' ? DrivingRig.Beside : button, DrivingRig.Phase(t[^1]))).ToArray());
    }

    [Theory]
    [InlineData("a press turns it on", new[] { "b" }, true)]
    [InlineData("lifting on the button turns it off", new[] { "b", "s", "e" }, false)]
    [InlineData("sliding off and lifting beside leaves it on", new[] { "b", ".m", ".e" }, true)]
    [InlineData("a later lift on the button turns it off", new[] { "b", ".m", ".e", "b", "e" }, false)]
    [InlineData("a cancelled touch leaves it on", new[] { "b", "c" }, true)]
    [InlineData("a finger sliding on does not turn it on", new[] { ".b", "m", "s" }, false)]
    [InlineData("press and lift in one frame: the later decides", new[] { "b e" }, false)]
    [InlineData("lift and press in one frame: the later decides", new[] { "b", "e b" }, true)]
    public void The_handbrake_shows_its_on_look_and_light_from_a_press_on_it_to_a_lift_on_it(string name, string[] frames, bool on)
    {
        _ = name;
        using var rig = new DrivingRig(new RigOptions { Wheel = false });
        Play(rig, DrivingRig.Centre(rig.Handbrake), frames);
        var look = rig.HandbrakeLook;
        Assert.Same(on ? look.elfrenion : look.elfrenioff, rig.Handbrake.texture!.texture);
        Assert.Equal(on, rig.HandbrakeLight.ActiveSelf);
    }

    /// <summary>
    /// From 0, two taps bring the counter back to 0, but from 2 three taps take it to 5. Successive
    /// "b" entries count as separate taps even with no "e" between them.
    /// </summary>
    [Theory]
    [InlineData("a tap switches to the cab", 0, new[] { "b" }, 1, false)]
    [InlineData("a second tap switches back", 0, new[] { "b", "e", "b" }, 0, true)]
    [InlineData("a finger resting on the button switches once", 0, new[] { "b", "s", "s", "m" }, 1, false)]
    [InlineData("two taps in one frame switch twice", 0, new[] { "b b" }, 0, true)]
    [InlineData("a tap beside the button does nothing", 0, new[] { ".b" }, 0, true)]
    [InlineData("a counter from 2 up never switches", 2, new[] { "b", "b", "b" }, 5, true)]
    [InlineData("a counter of -1 switches on the second tap", -1, new[] { "b", "b" }, 1, false)]
    public void The_camera_button_switches_between_the_main_and_the_cab_camera_once_a_tap(string name, int counter, string[] frames,
        int after, bool mainView)
    {
        _ = name;
        using var rig = new DrivingRig(new RigOptions { Wheel = false, CameraCounter = counter });
        Play(rig, rig.CameraButton.ScreenRect.Center, frames);
        Assert.Equal(after, rig.CameraToggle.degertik);
        // The main view is switched through its whole object, the cab view through its camera
        // component alone.
        Assert.Equal(mainView, rig.MainCamera.ActiveSelf);
        Assert.Equal(!mainView, rig.CabCamera.Enabled);
        // The cab camera's object itself stays shown throughout.
        Assert.True(rig.CabCamera.Object.ActiveSelf);
    }
}
