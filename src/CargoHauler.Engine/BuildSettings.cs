using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace CargoHauler.Engine;

/// <summary>Declares a property of <see cref="BuildSettings"/>: its key in the settings file, what it is for in one
/// line, and what it is without the key. A key ending in "." is a family: every key that begins with it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute(string key, string description) : Attribute
{
    public string Key { get; } = key;
    public string Description { get; } = description;
    /// <summary>The value without the key, as the file would spell it; null leaves the property empty.</summary>
    public string? Default { get; init; }
    /// <summary>The range of a number, both ends included.</summary>
    public double Min { get; init; } = double.NegativeInfinity;
    public double Max { get; init; } = double.PositiveInfinity;
}

/// <summary>A text setting together with its key, so a link that finds it empty can say which setting to fill.</summary>
public readonly record struct SettingText(string Key, string Value)
{
    public bool IsEmpty => string.IsNullOrWhiteSpace(Value);
    public override string ToString() => Value;
}

/// <summary>
/// The build's settings (content/settings.json, one flat JSON object of strings), read once when the game starts.
/// Each setting is a typed property here with its key and a line on what it does; a key the file holds that is none
/// of these, or a value that is not of its kind, fails the start naming the file and the key, so a mistyped key
/// never quietly falls back to the default.
/// </summary>
public sealed class BuildSettings
{
    [Setting("platform", "The platform the game believes it runs on when --platform does not say: android, iphone, windows-editor or desktop.", Default = "android")]
    public string Platform { get; private set; } = "";

    [Setting("graphics.qualityLevel", "The picture quality a new player starts with, 0 (Lowest) to 4 (Ultra); with graphics.auto the level Auto draws at until it has measured.", Default = "3", Min = 0, Max = 4)]
    public int QualityLevel { get; private set; }

    [Setting("graphics.auto", "true gives a new player Auto, which picks the quality level by itself from how long frames take.", Default = "true")]
    public bool QualityAuto { get; private set; }

    [Setting("graphics.shadowMapSize", "Shadow map size in texels per quality level, comma-separated (0 for no shadows).")]
    public float[]? ShadowMapSize { get; private set; }

    [Setting("graphics.shadowDistance", "How far from the camera shadows reach per quality level, metres, comma-separated.")]
    public float[]? ShadowDistance { get; private set; }

    [Setting("graphics.shadowSoftness", "Shadow edge softness per quality level (0 hard, 1 or 2 softer), comma-separated.")]
    public float[]? ShadowSoftness { get; private set; }

    [Setting("graphics.smoothEdges", "Whether each quality level smooths the edges of the world (0 or 1), comma-separated.")]
    public float[]? SmoothEdges { get; private set; }

    [Setting("graphics.anisotropy", "Anisotropic filtering of the ground per quality level (0 to 16), comma-separated.")]
    public float[]? Anisotropy { get; private set; }

    [Setting("http.timeoutSeconds", "Seconds the promotion screen's connectivity probe waits for an answer.", Default = "5", Min = 0.1, Max = 600)]
    public float HttpTimeoutSeconds { get; private set; }

    [Setting("store.thisGameId", "This game's store identifier (its store page from the menus).", Default = "")]
    public SettingText ThisGameId { get; private set; }

    [Setting("store.parkingGameId", "Store identifier of our parking game, LOT WIZARD on the title screen.", Default = "")]
    public SettingText ParkingGameId { get; private set; }

    [Setting("store.farmingGameId", "Store identifier of our farming game, promoted by the level-select banner.", Default = "")]
    public SettingText FarmingGameId { get; private set; }

    [Setting("store.truckGameId", "Store identifier of our other truck game, promoted by the overlay on the menu.", Default = "")]
    public SettingText TruckGameId { get; private set; }

    [Setting("store.studioName", "The studio's name as the store lists it; MORE searches the store for its games.", Default = "")]
    public SettingText StudioName { get; private set; }

    [Setting("link.studioPage", "The studio's page on the store's website (MORE GAMES).", Default = "")]
    public SettingText StudioPage { get; private set; }

    [Setting("link.privacyPolicy", "The privacy policy's web address.", Default = "")]
    public SettingText PrivacyPolicy { get; private set; }

    [Setting("link.phoneStorePublisher", "The studio's publisher page in the phone store, from the entry screen.", Default = "")]
    public SettingText PhoneStorePublisher { get; private set; }

    [Setting("store.webDetails", "Web page for a store link to an application, \"{id}\" standing for its identifier.", Default = "")]
    public string StoreWebDetails { get; private set; } = "";

    [Setting("store.webSearch", "Web page for a store search, \"{q}\" standing for what is searched.", Default = "")]
    public string StoreWebSearch { get; private set; } = "";

    [Setting("store.webPage.", "Followed by an application's identifier: that application's own web page, over store.webDetails.")]
    public IReadOnlyDictionary<string, string> StoreWebPages { get; private set; } = new Dictionary<string, string>();

    [Setting("ads.interstitialUnitId", "Ad unit identifier of the interstitials.", Default = "")]
    public string InterstitialUnitId { get; private set; } = "";

    [Setting("ads.bannerUnitId", "Ad unit identifier of the banner.", Default = "")]
    public string BannerUnitId { get; private set; } = "";

    [Setting("ads.loadDelaySeconds", "Seconds from a load request until a house interstitial is ready.", Default = "1.5", Min = 0, Max = 3600)]
    public float AdLoadDelaySeconds { get; private set; }

    [Setting("ads.loadsFail", "true makes every interstitial load fail, so none is ever shown.", Default = "false")]
    public bool AdLoadsFail { get; private set; }

    [Setting("ads.showSeconds", "Seconds an interstitial stays up unless its close button is pressed first.", Default = "5", Min = 0.1, Max = 3600)]
    public float AdShowSeconds { get; private set; }

    [Setting("ads.interstitialPicture", "The texture an interstitial covers the screen with; empty draws a plain panel.", Default = "")]
    public string InterstitialTexture { get; private set; } = "";

    [Setting("ads.bannerPicture", "The texture in the banner strip along the bottom of the screen.", Default = "")]
    public string BannerTexture { get; private set; } = "";

    [Setting("promo.probeAddress", "Address of the one plain HTTP GET that tells the promotion screen whether the machine is online.", Default = "")]
    public string ProbeAddress { get; private set; } = "";

    [Setting("gui.fontPaths", "TrueType fonts to draw text with, separated by ';'; the first one found is used.", Default = "")]
    public string[] FontPaths { get; private set; } = [];

    static readonly (PropertyInfo Property, SettingAttribute Setting)[] Declared =
        typeof(BuildSettings).GetProperties()
            .Select(p => (p, p.GetCustomAttribute<SettingAttribute>()!))
            .Where(d => d.Item2 != null).ToArray();

    /// <summary>Every setting's default: what a build without a settings file has.</summary>
    public static BuildSettings Defaults { get; } = Parse(new Dictionary<string, string>(), "defaults");

    /// <summary>The key of the setting a property of this class holds (for messages about its value).</summary>
    public static string KeyOf(string property) => Declared.Single(d => d.Property.Name == property).Setting.Key;

    /// <summary>Every setting's key and its line of description, in the order they are declared.</summary>
    public static IEnumerable<(string Key, string Description)> Described => Declared.Select(d => (d.Setting.Key, d.Setting.Description));

    /// <summary>Reads the settings file; without one every setting has its default. Throws
    /// <see cref="InvalidDataException"/> naming the file and what is wrong with it.</summary>
    public static BuildSettings Load(string path)
    {
        byte[]? bytes;
        try { bytes = SafeFile.ReadAll(path, SafeFile.ContentLimit, "a settings file"); }
        catch (UnreadableFileException e) { throw new InvalidDataException(e.Message + ".", e); }
        if (bytes is null) return Defaults;

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.SkipByteOrderMark(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the settings must be one JSON object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{path}: setting '{p.Name}' must be a string.");
                if (!values.TryAdd(p.Name, p.Value.GetString()!)) throw new InvalidDataException($"{path}: setting '{p.Name}' is written more than once.");
            }
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not valid JSON ({e.Message}).", e); }
        return Parse(values, path);
    }

    /// <summary>The settings from their texts by key; <paramref name="source"/> names where they came from in errors.</summary>
    public static BuildSettings Parse(IReadOnlyDictionary<string, string> values, string source)
    {
        foreach (var key in values.Keys)
            if (!Declared.Any(d => d.Setting.Key.EndsWith('.')
                    ? key.StartsWith(d.Setting.Key, StringComparison.Ordinal) && key.Length > d.Setting.Key.Length
                    : d.Setting.Key == key))
                throw new InvalidDataException($"{source}: there is no setting '{key}' (settings: {string.Join(", ", Declared.Select(d => d.Setting.Key))}).");

        var settings = new BuildSettings();
        foreach (var (property, setting) in Declared)
        {
            if (setting.Key.EndsWith('.'))
            {
                property.SetValue(settings, values.Where(kv => kv.Key.StartsWith(setting.Key, StringComparison.Ordinal))
                    .ToDictionary(kv => kv.Key[setting.Key.Length..], kv => kv.Value.Trim(), StringComparer.Ordinal));
                continue;
            }
            string? text = values.TryGetValue(setting.Key, out var given) ? given : setting.Default;
            if (text is null) continue;
            try { property.SetValue(settings, Convert(property.PropertyType, setting, text)); }
            catch (FormatException e) { throw new InvalidDataException($"{source}: setting '{setting.Key}' {e.Message}, not '{text}'."); }
        }
        return settings;
    }

    static object Convert(Type type, SettingAttribute setting, string text)
    {
        if (type == typeof(string)) return text.Trim();
        if (type == typeof(SettingText)) return new SettingText(setting.Key, text.Trim());
        if (type == typeof(string[])) return text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (type == typeof(bool))
            return bool.TryParse(text.Trim(), out bool b) ? b : throw new FormatException("must be true or false");
        if (type == typeof(int))
            return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && InRange(setting, i) ? i
                : throw new FormatException($"must be a whole number{RangeText(setting)}");
        if (type == typeof(float))
            return float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && InRange(setting, f) ? f
                : throw new FormatException($"must be a number{RangeText(setting)}");
        if (type == typeof(float[]))
        {
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            var numbers = new float[parts.Length];
            for (int k = 0; k < parts.Length; k++)
                if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[k]) || !float.IsFinite(numbers[k]))
                    throw new FormatException("must be numbers separated by commas");
            return numbers;
        }
        throw new InvalidOperationException($"A build setting cannot be a {type.Name}.");
    }

    static bool InRange(SettingAttribute s, double v) => v >= s.Min && v <= s.Max;

    static string RangeText(SettingAttribute s) =>
        double.IsInfinity(s.Min) && double.IsInfinity(s.Max) ? ""
        : $" from {s.Min.ToString(CultureInfo.InvariantCulture)} to {s.Max.ToString(CultureInfo.InvariantCulture)}";
}
