using System.Diagnostics;
using System.Globalization;

namespace CargoHauler.Engine;

/// <summary>The developer log: diagnostic lines for whoever runs the game, never shown to the player.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Writes the developer log to standard error and, when given, a file in the user's data folder.</summary>
public sealed class DevLog : ILog, IDisposable
{
    readonly StreamWriter? _file;
    readonly TextWriter? _stderr;
    readonly List<string> _lines = new();

    public DevLog(string? filePath, bool toStandardError = true)
    {
        _stderr = toStandardError ? Console.Error : null;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr?.WriteLine($"[log] cannot open log file '{filePath}': {e.Message}");
        }
    }

    public static string DefaultPath => Path.Combine(AppPaths.DataFolder, "developer.log");

    /// <summary>Every line written in this run (tests read it).</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);

    void Write(string level, string line)
    {
        _lines.Add(line);
        string stamped = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {line}";
        _stderr?.WriteLine(stamped);
        _file?.WriteLine(stamped);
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

    /// <summary>Opens a link with the desktop's opener. Links with a scheme outside the allowed list, or that are
    /// not absolute addresses, are refused; failures are logged and otherwise ignored. The opener gets the address
    /// as parsed and written back, never the text as given.</summary>
    public void OpenLink(string url)
    {
        OpenedLinks.Add(url);
        if (Normalised(url) is not { } address)
        {
            _log.Error($"Link refused (not an allowed address): {url}");
            return;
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
