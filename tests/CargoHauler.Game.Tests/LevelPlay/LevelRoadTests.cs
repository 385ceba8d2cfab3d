/*
 * Plays through several scenes in one host, so that what one scene leaves in shared state and in
 * the preferences is what the next one finds. Taps are fed in as touches at screen positions, and
 * the loading scene stands between the select screen and a level. The second test covers the
 * failing road, where the chosen level cannot be loaded and the game must return to the select
 * screen.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The road of a level from the select screen and back, through the loading scene, as a player taps it.</summary>
public sealed class LevelRoadTests
{
    [Fact]
    public void Select_play_win_go_on_lose_and_return_to_the_select_screen()
    {
        // Replaced whenever a level scene is built, so after a scene change it refers to the new
        // level and not the one just left.
        TestLevel? level = null;
        var scenes = new CodeSceneSource()
            .Add("main_menu", g =>
            {
                g.Scenes.CreateObject("Registry").AddComponent<GameManager>();
                for (int n = 1; n <= 3; n++)
                {
                    var o = g.Scenes.CreateObject("Level " + n);
                    o.AddComponent<ScreenTexture>().pixelInset = new RectF(n * 200, 400, 150, 150);
                    g.Scenes.CreateObject("Stars " + n, o).AddComponent<ScreenTexture>();
                    o.AddComponent<LoadLevelButton1>().levelToLoad = n;
                }
            })
            .Add("loading", g => g.Scenes.CreateObject("Loader").AddComponent<LoadLevel>())
            // Level 1 has no target, so it is won at once; level 2 keeps its target and is lost.
            .Add("level_1", g => level = TestLevel.Build(g, threeStars: 20))
            .Add("level_2", g => { level = TestLevel.Build(g); TestLevel.Target(g, "gec", -30); });
        using var host = scenes.Host().Start("main_menu");
        host.Frame();

        // Runs one frame with the new touch; the scene changes that follow take the further frames
        // the callers run.
        void Tap(float x, float y)
        {
            host.Input.SetTouches(new Touch(1, new Vector2(x, y), TouchPhase.Began));
            host.Frame();
        }
        string TextureOf(string name) => host.Game.Scenes.Find(name)!.GetComponent<ScreenTexture>()!.texture?.Name ?? "none";

        // Level 1's button spans 200 to 350 by 400 to 550, so this is its centre.
        Tap(275, 475);
        host.Frames(2);
        Assert.Equal("level_1", host.Game.Scenes.CurrentName);
        Assert.Equal("Excellent!", level!.Message);

        // The centre of the siguiente rectangle on a 1280 by 720 screen: 782 + 196.92 / 2 is about
        // 880, and 180 + 196.92 / 2 about 278.
        Tap(880, 278); // next
        host.Frames(2);
        Assert.Equal("level_2", host.Game.Scenes.CurrentName);
        Assert.False(LevelManager.ClassWide.Of(host.Game).gameEnded);
        level!.Manager.GameOver(arabacarpma.Crashed);
        host.Frame();
        Assert.False(level.NextButton.ActiveSelf);

        Tap(418, 278); // menu
        host.Frame();
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
        // Level 1 was won with three stars, level 2 was opened by that win but lost, so it shows
        // no stars texture, and level 3 is still locked.
        Assert.Equal(("BotonLevel1", "Stars_3"), (TextureOf("Level 1"), TextureOf("Stars 1")));
        Assert.Equal(("BotonLevel2", "none"), (TextureOf("Level 2"), TextureOf("Stars 2")));
        Assert.Equal(("BotonLevelCandado", "Stars_0"), (TextureOf("Level 3"), TextureOf("Stars 3")));
        Assert.Equal(1, host.Game.Preferences.GetInt(ReplayCounter.Key));
    }

    [Fact]
    public void A_level_whose_scene_cannot_be_loaded_leads_back_to_the_select_screen()
    {
        var scenes = new CodeSceneSource()
            .Add("main_menu", g => g.Scenes.CreateObject("Registry").AddComponent<GameManager>())
            .Add("loading", g => g.Scenes.CreateObject("Loader").AddComponent<LoadLevel>())
            .Add("level_3", _ => throw new SceneLoadException("level_3.json: cannot be read: it is a directory, not a file."));
        using var host = scenes.Host().Start("main_menu");
        // Set by hand in place of a tap on a level button; the loading scene takes the level's
        // name from here.
        GameManager.ClassWide.Of(host.Game).levelToLoad = "level_3";
        host.Game.Scenes.Request("loading");
        // Enough frames for the loading scene to run, the level to fail and the select screen to
        // return. The load error must end up in the log and not escape from the frame.
        host.Frames(4);
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
        Assert.Contains(host.Log.Lines, l => l.Contains("level_3.json: cannot be read: it is a directory"));
    }
}
