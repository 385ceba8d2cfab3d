/*
 * Checks the main menu through what the host records: texts and fills drawn, links launched, log
 * lines, the current scene and the quit request. Each test builds a small scene with MenuFixture
 * and, before it clicks, runs one frame so that the menu has set itself up. Buttons are reached
 * through ButtonRect, numbered from the top: 0 plays, 1 and 2 open links, 3 exits. The last test
 * also covers the font sizes of two other menus.
 */
using CargoHauler.Engine;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

public sealed class MainMenuTests
{
    [Fact]
    public void The_game_language_gives_the_English_captions_and_play_shows_the_loading_text_then_loads_the_level_select()
    {
        anasayfa menu = null!;
        using var host = MenuFixture.Host(g => menu = g.Add<anasayfa>("Menu"));
        host.Frame();
        Assert.Equal("eng", menu.hangidil);
        Assert.Equal(["PLAY", "CARGO HAULER", "MORE", "EXIT"], host.Graphics.Texts);

        // Two clicks in one frame: both set the same text and ask for the same scene.
        var play = menu.ButtonRect(0);
        host.Input.Click(play.Center.X, play.Center.Y);
        host.Input.Click(play.Center.X, play.Center.Y);
        host.Frame();
        Assert.Equal("LOADING..", menu.oyna);
        // The loading text is drawn within the frame that handles the clicks, and by the end of
        // that frame the new scene is already current.
        Assert.Contains("LOADING..", host.Graphics.Texts);
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
    }

    [Theory]
    [InlineData("tr", "OYNA", "CARGO HAULER", "MORE", "CIKIS", "YUKLENIYOR..")]
    [InlineData("ru", "играть", "ЯЗЫК", "MORE", "ВЫХОД", "НАГРУЗКА..")]
    [InlineData("alman", "PLAY", "SPRACHE", "MORE", "AUSFAHRT", "LADEN..")]
    public void Other_language_codes_pick_their_own_row(string code, string play, string second, string more, string exit, string loading)
    {
        anasayfa menu = null!;
        using var host = MenuFixture.Host(g => menu = g.Add<anasayfa>("Menu"));
        host.Frame();
        menu.SetLanguage(code);
        // SetLanguage changes the captions, but the recorded texts are those of a drawn frame, so
        // one more has to run.
        host.Frame();
        Assert.Equal([play, second, more, exit], host.Graphics.Texts);
        host.Click(menu.ButtonRect(0));
        Assert.Equal(loading, menu.oyna);
    }

    [Fact]
    public void An_unknown_code_keeps_the_scene_captions_and_play_still_loads_the_level_select()
    {
        anasayfa menu = null!;
        using var host = MenuFixture.Host(g => menu = g.Add<anasayfa>("Menu"));
        host.Frame();
        // A caption found in no language row, so the check can tell captions left alone from
        // captions set back to English.
        menu.oyna = "GO";
        // Codes are matched by exact case: "eng" has a row, "ENG" has none.
        menu.SetLanguage("ENG");
        Assert.Equal(("GO", "CARGO HAULER", "MORE", "EXIT"), (menu.oyna, menu.dil, menu.more, menu.cikis));
        host.Click(menu.ButtonRect(0));
        Assert.Equal("GO", menu.oyna);
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
    }

    [Fact]
    public void At_1280x720_the_buttons_stack_at_x_800_with_a_width_from_the_screen_height()
    {
        using var host = MenuFixture.Host(g => g.Add<anasayfa>("Menu"));
        host.Frame();
        // Heights are fractions of the 720 pixel screen height: 144 is 720 / 5, and the other
        // three come to about 276.9, 406.8 and 533.3. The expected size follows it too: 378.9474
        // is 720 / 1.9 and 90 is 720 / 8.
        float[] ys = [144f, 720 / 2.6f, 720 / 1.77f, 720 / 1.35f];
        Assert.Equal(4, host.Graphics.Fills.Count);
        for (int i = 0; i < 4; i++)
            MenuFixture.Near(new RectF(800, ys[i], 378.9474f, 90), host.Graphics.Fills[i].Rect);
        // Black buttons: the background colour is opaque black.
        Assert.All(host.Graphics.Fills, f => Assert.Equal((0f, 0f, 0f), (f.Color.R, f.Color.G, f.Color.B)));
    }

    [Fact]
    public void The_store_buttons_open_their_pages_and_exit_quits()
    {
        anasayfa menu = null!;
        using var host = MenuFixture.Host(g => menu = g.Add<anasayfa>("Menu"));
        host.Frame();
        host.Click(menu.ButtonRect(1));
        host.Click(menu.ButtonRect(2));
        // The first link is built from the store.thisGameId setting and the second is
        // link.studioPage, listed in the order clicked.
        Assert.Equal(["market://details?id=test.this", "https://studio.test/page"], host.Links.Launched);
        host.Click(menu.ButtonRect(3));
        Assert.True(host.Game.App.QuitRequested);
    }

    [Fact]
    public void An_empty_link_setting_opens_nothing_and_is_logged_once()
    {
        anasayfa menu = null!;
        // An empty dictionary, not null: for null the fixture would fall back to its own settings
        // and the links would open.
        using var host = MenuFixture.Host(g => menu = g.Add<anasayfa>("Menu"), settings: new Dictionary<string, string>());
        host.Frame();
        host.Click(menu.ButtonRect(1));
        // The second click is what proves the missing setting is logged only once.
        host.Click(menu.ButtonRect(1));
        Assert.Empty(host.Game.App.OpenedLinks);
        Assert.Single(host.Log.Lines, l => l.Contains("store.thisGameId"));
    }

    public static TheoryData<string, int> MenusAndWidths()
    {
        var data = new TheoryData<string, int>();
        foreach (var menu in new[] { "anasayfa", "anasayfaasil", "pausemenu" })
            foreach (var width in new[] { 500, 720, 800, 1080, 1280 })
                data.Add(menu, width);
        return data;
    }

    [Theory, MemberData(nameof(MenusAndWidths))]
    public void Button_text_grows_with_the_screen_width_in_whole_sizes(string menu, int width)
    {
        string caption = menu == "pausemenu" ? "Resume Game" : "PLAY";
        using var host = MenuFixture.Host(g =>
        {
            if (menu == "anasayfa") g.Add<anasayfa>("Menu");
            else if (menu == "anasayfaasil") g.Add<anasayfaasil>("Menu");
            else g.Add<pausemenu>("Menu").pausemi = true;
        }, width: width);
        host.Frame();
        // The width divided by 32 with the fraction dropped, not rounded: 720 / 32 = 22.5 gives
        // 22, and 1080 / 32 = 33.75 gives 33.
        int expected = width switch { 500 => 15, 720 => 22, 800 => 25, 1080 => 33, _ => 40 };
        Assert.Equal(expected, host.FontSizeOf(caption));
    }
}
