using System.Diagnostics;
using System.Globalization;

namespace CargoHauler.Engine;

/// <summary>The developer log: diagnostic lines for whoever runs the game, never shown to the player.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Writes the developer log to standard error and, when given, a file in the user's data folder. The file
/// is kept bounded: once it holds <see cref="MaxFileBytes"/> (at the start of a run or while it writes) it becomes
/// the older file NAME.1, in place of the one before, and a new file begins; so the last megabyte or two are kept.</summary>
public sealed class DevLog : ILog, IDisposable
{
    /// <summary>How large the log file grows before it is set aside as the older file.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    readonly string? _path;
    readonly long _maxBytes;
    StreamWriter? _file;
    long _fileBytes;
    readonly TextWriter? _stderr;
    readonly List<string> _lines = new();

    public DevLog(string? filePath, bool toStandardError = true, long maxFileBytes = MaxFileBytes)
    {
        _stderr = toStandardError ? Console.Error : null;
        _maxBytes = maxFileBytes;
        if (filePath is null) return;
        _path = Path.GetFullPath(filePath);
        Open();
    }

    public static string DefaultPath => Path.Combine(AppPaths.DataFolder, "developer.log");

    /// <summary>The older file a full log becomes.</summary>
    public static string OlderFile(string path) => path + ".1";

    /// <summary>Every line written in this run (tests read it).</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);

    void Write(string level, string line)
    {
        _lines.Add(line);
        string stamped = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {line}";
        _stderr?.WriteLine(stamped);
        if (_file is null) return;
        if (_fileBytes >= _maxBytes)
        {
            _file.Dispose();
            _file = null;
            Open();
            if (_file is null) return;
        }
        _file.WriteLine(stamped);
        _fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
    }

    void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // Other runs may have written to it since: its length on disk decides.
            if (new FileInfo(_path!) is { Exists: true } old && old.Length >= _maxBytes) File.Move(_path!, OlderFile(_path!), overwrite: true);
            var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr?.WriteLine($"[log] cannot open log file '{_path}': {e.Message}");
        }
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>Starts a program for a link; replaced in tests so nothing is really opened.</summary>
public interface ILinkLauncher
{
    void Launch(string url);
}

/// <summary>Hands a link to the desktop's opener, with the link as a single argument and no shell in between.</summary>
public sealed class DesktopLinkLauncher : ILinkLauncher
{
    public void Launch(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}

/// <summary>Opening links, quitting, and number text in the player's number format.</summary>
public sealed class AppServices
{
    readonly ILog _log;

    public AppServices(ILog log, ILinkLauncher launcher, IReadOnlyCollection<string>? allowedSchemes = null)
    {
        _log = log;
        Launcher = launcher;
        AllowedSchemes = allowedSchemes ?? ["http", "https", "market"];
    }

    public ILinkLauncher Launcher { get; set; }
    public IReadOnlyCollection<string> AllowedSchemes { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>Every link the game asked to open in this run, allowed or not (tests read it).</summary>
    public List<string> OpenedLinks { get; } = new();

    /// <summary>The number format in force (the user's culture).</summary>
    public CultureInfo NumberCulture { get; set; } = CultureInfo.CurrentCulture;

    /// <summary>Where store links go on a machine without the store's app; null hands them to the opener as they are.</summary>
    public StoreWebPages? StoreWebPages { get; set; }

    readonly HashSet<string> _unmappedReported = new(StringComparer.Ordinal);

    /// <summary>Opens a link with the desktop's opener. Links with a scheme outside the allowed list, or that are
    /// not absolute addresses, are refused; failures are logged and otherwise ignored. The opener gets the address
    /// as parsed and written back, never the text as given. With <see cref="StoreWebPages"/> set, a store link
    /// ("market://") opens its page on the store's website instead, and one with no such page opens nothing and is
    /// logged once.</summary>
    public void OpenLink(string url)
    {
        OpenedLinks.Add(url);
        if (Normalised(url) is not { } address)
        {
            _log.Error($"Link refused (not an allowed address): {url}");
            return;
        }
        if (StoreWebPages != null && address.StartsWith("market:", StringComparison.Ordinal))
        {
            if (StoreWebPages.WebAddress(address) is not { } page || Normalised(page) is not { } web)
            {
                if (_unmappedReported.Add(address)) _log.Info($"No web page is set for the store link {address}, so it opens nothing.");
                return;
            }
            address = web;
        }
        try { Launcher.Launch(address); }
        catch (Exception e)
        {
            _log.Error($"Could not open link {address}: {e.Message}");
        }
    }

    /// <summary>The link as the opener gets it: trimmed, the scheme and host in lower case, anything outside the
    /// address alphabet (quotes, spaces) escaped. Null when it is not an absolute address with an allowed scheme.</summary>
    public string? Normalised(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        string text = url.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
            return null;
        string address = uri.AbsoluteUri;
        // The parser gives every address with a host a root path; a store link "market://details?id=..." has none,
        // and keeps none. (For web addresses the two forms are the same address.)
        if (uri.AbsolutePath == "/" && !HasPath(text))
        {
            int root = uri.GetLeftPart(UriPartial.Authority).Length;
            if (root < address.Length && address[root] == '/') address = address.Remove(root, 1);
        }
        // Written back, the address starts with its scheme: the opener cannot take it for one of its options.
        return address;
    }

    // Whether the text names a path after its host: "scheme://host/..." rather than "scheme://host?..." or "scheme://host".
    static bool HasPath(string text)
    {
        int host = text.IndexOf("://", StringComparison.Ordinal);
        if (host < 0) return true;
        int end = text.IndexOfAny(['/', '\\', '?', '#'], host + 3);
        return end >= 0 && text[end] is '/' or '\\';
    }

    /// <summary>Asks the game to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>A float as text: general notation, at most seven significant digits, the current decimal separator.
    /// Negative zero is written "0": only values below zero get a minus sign.</summary>
    public string FloatToText(float value) => (value == 0 ? 0f : value).ToString("G7", NumberCulture);

    /// <summary>Parses a float in the current number format (sign, separators, exponent); false when it is not a number.</summary>
    public bool TryParseFloat(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, NumberCulture, out value);

    /// <summary><see cref="FloatToText"/> into a buffer, for a number rewritten every frame without making a string.</summary>
    public bool TryFormatFloat(float value, Span<char> destination, out int written) =>
        (value == 0 ? 0f : value).TryFormat(destination, out written, "G7", NumberCulture);
}

/// <summary>
/// The store's web pages for store links, from build settings: "store.webPage." followed by an application
/// identifier gives that application's page; otherwise "store.webDetails" turns "market://details?id=X" into a page,
/// with "{id}" standing for X, and "store.webSearch" turns "market://search?q=X" into one, with "{q}" standing for X.
/// The identifier or query goes into the address escaped.
/// </summary>
public sealed class StoreWebPages
{
    readonly BuildSettings _settings;

    public StoreWebPages(BuildSettings settings) { _settings = settings; }

    /// <summary>The web page for a store link, or null when none is set (or it is no store link of those forms).</summary>
    public string? WebAddress(string marketLink)
    {
        if (!Uri.TryCreate(marketLink, UriKind.Absolute, out var uri) || uri.Scheme != "market") return null;
        switch (uri.Host)
        {
            case "details" when Query(uri, "id") is { Length: > 0 } id:
                if (Given(_settings.StoreWebPages.GetValueOrDefault(id)) is { } page) return page;
                return Given(_settings.StoreWebDetails)?.Replace("{id}", Uri.EscapeDataString(id), StringComparison.Ordinal);
            case "search" when Query(uri, "q") is { Length: > 0 } q:
                return Given(_settings.StoreWebSearch)?.Replace("{q}", Uri.EscapeDataString(q), StringComparison.Ordinal);
            default:
                return null;
        }
    }

    static string? Given(string? v) => !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;

    static string? Query(Uri uri, string key)
    {
        foreach (var part in uri.Query.TrimStart('?').Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == key) return Uri.UnescapeDataString(part[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }
}
