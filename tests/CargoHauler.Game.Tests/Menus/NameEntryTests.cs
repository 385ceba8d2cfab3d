/*
 * Checks the name entry screen: the name it offers, its character counter, the limit of 13, and
 * where saving leads. Entry builds a small scene with a yaziyaz component and a text board, stores
 * the wanted preferences and runs one frame. The tests then act through the component's login text
 * and rectangles, and read the result from the preferences, the board, the drawn texts and the
 * current scene.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

public sealed class NameEntryTests
{
    static HeadlessHost Entry(out yaziyaz entry, string? saved = null, string? dil = null)
    {
        // A lambda cannot assign an out parameter, so the component goes through a local first.
        yaziyaz e = null!;
        var host = MenuFixture.Host(g =>
        {
            e = g.Add<yaziyaz>("Entry");
            e.pano = g.Add<WorldText>("Board");
            e.pano.text = "BOARD";
        });
        // Stored before the first frame, so that the component finds it on its first visit. Null
        // leaves the key absent, while an empty string is really written.
        if (saved != null) host.Game.Preferences.SetString("yazi", saved);
        if (dil != null) host.Game.Preferences.SetString("dil", dil);
        host.Frame();
        entry = e;
        return host;
    }

    [Fact]
    public void A_first_visit_offers_the_default_name_in_a_centred_form()
    {
        using var host = Entry(out var entry);
        Assert.Equal("Baba Yorgun", entry.login);
        Assert.Equal("BOARD", entry.pano!.text);
        Assert.Contains("11/13", host.Graphics.Texts);
        var fills = host.Graphics.Fills.Select(f => f.Rect).ToList();
        // The first fill is the form's backing; the other two lie inside it, with the counter's
        // 300 to 340 between them.
        MenuFixture.Near(new RectF(128, 216, 1280 / 3f, 240), fills[0]);
        MenuFixture.Near(new RectF(640 - 1280 / 2.7f, 240, 1280 / 3.5f, 45), fills[1]);
        MenuFixture.Near(new RectF(640 - 1280 / 2.7f, 720 / 2.1f, 1280 / 3.5f, 40), fills[2]);
        MenuFixture.Near(new RectF(640 - 1280 / 2.7f, 300, 1280 / 3.5f, 40), entry.CounterRect);
    }

    /// <summary>
    /// Thirteen is the last length accepted. An empty name is saved too and clears the board, while
    /// a refused one leaves the scene, the board and the preferences as they were and logs one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("Baba Yorgun", "11/13", true)]
    [InlineData("ThirteenChars", "13/13", true)]
    [InlineData("FourteenChars!", "14/13  En fazla 13 Karekter !", false)]
    [InlineData("", "0/13", true)]
    public void Save_keeps_names_of_up_to_13_characters(string name, string counter, bool saved)
    {
        using var host = Entry(out var entry);
        entry.login = name;
        host.Frame();
        Assert.Contains(counter, host.Graphics.Texts);
        host.Click(entry.SaveRect);
        Assert.Equal(saved, host.Game.Preferences.HasKey("yazi"));
        Assert.Equal(saved ? "girissayfasitr" : "s", host.Game.Scenes.CurrentName);
        Assert.Equal(saved ? name : "BOARD", entry.pano!.text);
        Assert.Equal(saved ? 0 : 1, host.Log.Lines.Count(l => l == "en fazla 14 karekter"));
    }

    [Fact]
    public void Typing_past_13_characters_shows_the_warning_and_the_name_field_is_named_user()
    {
        using var host = Entry(out var entry);
        host.Click(entry.FieldRect);
        Assert.Equal("user", host.Game.Gui.FocusedControlName);
        host.Input.Type("abc");
        host.Frame();
        // Typing appends to the 11 characters already there, which makes 14: the field itself does
        // not stop at the limit, only saving does.
        Assert.Equal("Baba Yorgunabc", entry.login);
        host.Frame();
        Assert.Contains("14/13  En fazla 13 Karekter !", host.Graphics.Texts);
    }

    /// <summary>
    /// An empty saved name brings back the default in the field and leaves the board's own text
    /// standing.
    /// </summary>
    [Theory]
    [InlineData("", "Baba Yorgun", "BOARD")]
    [InlineData("Kaptan", "Kaptan", "Kaptan")]
    public void A_saved_name_comes_back_on_the_next_visit_and_an_empty_one_counts_as_none(string saved, string field, string board)
    {
        using var host = Entry(out var entry, saved: saved);
        Assert.Equal((field, board), (entry.login, entry.pano!.text));
    }

    [Fact]
    public void With_dil_eng_saving_returns_to_the_English_entry_screen()
    {
        using var host = Entry(out var entry, dil: "eng");
        host.Click(entry.SaveRect);
        Assert.Equal("girissayfasieng", host.Game.Scenes.CurrentName);
    }
}
