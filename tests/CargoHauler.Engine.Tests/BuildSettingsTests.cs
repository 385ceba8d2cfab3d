/*
 * Checks how BuildSettings.Load turns a JSON file of string values into typed settings. One test
 * loads the repository's real settings file and pins some of its values; the others write, omit or
 * block a settings.json in a temporary folder and look at the result or the exception. Load is
 * called with a path and nothing is kept between tests, so the message of the InvalidDataException
 * is the main contract held here.
 */
namespace CargoHauler.Engine.Tests;

/// <summary>The build's settings file: read once into typed settings; a key that is no setting, or a value that is
/// not of its kind, stops the start naming the file and the key.</summary>
public sealed class BuildSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets an
    /// empty folder of its own, and Dispose removes it with whatever the case wrote.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ch-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Repository()
    {
        // Climbs from the folder of the test binaries until one holds the solution file, so the
        // test doesn't depend on the working directory. Parent is null at the root, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CargoHauler.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Cannot find the repository.");
    }

    [Fact]
    public void The_shipped_settings_are_all_known_and_typed()
    {
        var s = BuildSettings.Load(Path.Combine(Repository(), "content", "settings.json"));
        // These are the values in the shipped file, so an edit of one of them there has to be
        // repeated here.
        Assert.Equal(("PromoBanner", "HouseAd", 3, 5f, false), (s.BannerTexture, s.InterstitialTexture, s.QualityLevel, s.HttpTimeoutSeconds, s.AdLoadsFail));
        Assert.Equal(new SettingText("store.thisGameId", "com.cargohauler.game"), s.ThisGameId);
        Assert.Contains("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", s.FontPaths);
        Assert.All(BuildSettings.Described, d => Assert.False(string.IsNullOrWhiteSpace(d.Description), d.Key));
    }

    [Theory]
    [InlineData("""{ "ads.bannerPictur": "PromoBanner" }""", "there is no setting 'ads.bannerPictur' (settings: platform, graphics.qualityLevel,")]
    [InlineData("""{ "store.webPage.": "https://x" }""", "there is no setting 'store.webPage.'")]
    [InlineData("""{ "graphics.qualityLevel": "high" }""", "setting 'graphics.qualityLevel' must be a whole number from 0 to 4, not 'high'")]
    [InlineData("""{ "graphics.qualityLevel": "7" }""", "setting 'graphics.qualityLevel' must be a whole number from 0 to 4, not '7'")]
    [InlineData("""{ "ads.showSeconds": "0" }""", "setting 'ads.showSeconds' must be a number from 0.1 to 3600, not '0'")]
    [InlineData("""{ "ads.loadsFail": "yes" }""", "setting 'ads.loadsFail' must be true or false, not 'yes'")]
    [InlineData("""{ "graphics.shadowDistance": "0,0,x,45,60" }""", "setting 'graphics.shadowDistance' must be numbers separated by commas")]
    [InlineData("""{ "platform": "android", "platform": "desktop" }""", "setting 'platform' is written more than once")]
    [InlineData("""{ "http.timeoutSeconds": 5 }""", "setting 'http.timeoutSeconds' must be a string")]
    [InlineData("""[ "platform" ]""", "the settings must be one JSON object")]
    [InlineData("""{ "platform": """, "not valid JSON")]
    public void A_settings_file_with_a_mistake_names_the_file_and_the_setting(string json, string expected)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(path));
        // The path comes first and is followed by a colon, whatever the mistake is, even when the
        // text isn't JSON at all.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Without_a_file_every_setting_has_its_default_and_a_folder_in_its_place_is_refused()
    {
        string path = Path.Combine(_dir, "settings.json");
        var none = BuildSettings.Load(path);
        Assert.Equal(("android", 3, 1.5f, 5f, ""), (none.Platform, none.QualityLevel, none.AdLoadDelaySeconds, none.AdShowSeconds, none.ThisGameId.Value));
        Assert.Empty(none.StoreWebPages);
        // A folder now stands at the same path, which must not count as a missing file and quietly
        // give the defaults.
        Directory.CreateDirectory(path);
        Assert.Contains("cannot be read: it is a directory", Assert.Throws<InvalidDataException>(() => BuildSettings.Load(path)).Message);
    }
}
