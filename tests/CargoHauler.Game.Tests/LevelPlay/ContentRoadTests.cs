/*
 * Plays one continuous session in a single host, so progress earned in a level must survive the
 * scene changes to show in the menu. Tap presses a button by its place on the screen, Win waits
 * for the autopilot to finish the named level, and the textures of the select screen are read at
 * the end.
 */
using CargoHauler.Engine;
using CargoHauler.Game.Ads;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The game's own scenes wired together, headless: a tap on level 1 in the level select, the autopilot's
/// win, the next-level button, another win, and the menu button back to a select screen that shows both wins.</summary>
public sealed class ContentRoadTests
{
    [Fact]
    public void From_the_level_select_through_two_levels_and_back()
    {
        using var host = TestContent.Host();
        // Attached once, before the first scene; it has to drive both levels.
        Autopilot.Attach(host.Game);
        host.Start(LevelScenes.MainMenu);
        host.Frame();
        var scenes = host.Game.Scenes;
        var shared = LevelManager.ClassWide.Of(host.Game);

        void Tap(string name)
        {
            // The touch lasts one frame and is then lifted, so the next tap begins afresh.
            var at = scenes.Find(name)!.GetComponent<ScreenTexture>()!.ScreenRect.Center;
            host.Input.SetTouches(new Touch(1, at, TouchPhase.Began));
            host.Frame();
            host.Input.SetTouches();
        }
        void Win(string level)
        {
            // The name is checked before the end flag, so the wait is for this level's result.
            host.RunUntil(() => scenes.CurrentName == level, 1);
            Assert.Equal(level, scenes.CurrentName);
            host.RunUntil(() => shared.gameEnded, 120);
            Assert.Equal(LevelTelemetry.Won, host.Game.Telemetry.Text(LevelTelemetry.Result));
            host.Frame();
        }
        string TextureOf(string name) => scenes.Find(name)!.GetComponent<ScreenTexture>()!.texture?.Name ?? "none";

        Tap("Level 1");
        Win("level_1");
        Tap("Next Button");
        Win("level_2");
        Assert.Equal(1, host.Game.Preferences.GetInt(ReplayCounter.Key));
        Tap("Menu Button");
        host.Frame();

        Assert.Equal(LevelScenes.MainMenu, scenes.CurrentName);
        Assert.Equal(("BotonLevel1", "Stars_3"), (TextureOf("Level 1"), TextureOf("Level 1 Stars")));
        Assert.Equal(("BotonLevel2", "Stars_3"), (TextureOf("Level 2"), TextureOf("Level 2 Stars")));
        // Winning level 2 opened level 3, which has no stars picture yet; level 4 is still locked.
        Assert.Equal(("BotonLevel3", "none"), (TextureOf("Level 3"), TextureOf("Level 3 Stars")));
        Assert.Equal(("BotonLevelCandado", "Stars_0"), (TextureOf("Level 4"), TextureOf("Level 4 Stars")));
    }
}
