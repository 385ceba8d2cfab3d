using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>Sends the native library's warnings and errors to the developer log instead of standard output,
/// which stays free for the executable's own report lines.</summary>
internal static unsafe class RaylibLog
{
    // The lines by which the native library says that opening the window failed. It does not stop there: it goes
    // on into a graphics context it never made and crashes, so such a line is the last moment to say why.
    static readonly string[] OpeningFailures =
    [
        "GLFW: Failed to initialize", "GLFW: Failed to get primary monitor", "GLAD: Cannot load", "PLATFORM: Failed to initialize",
    ];
    const string WindowLibraryError = "GLFW: Error: ";

    static ILog? _log;
    static Action<string>? _openingFailed;
    static readonly List<string> _openingErrors = new();
    static int _quiet;

    public static void Attach(ILog log)
    {
        _log = log;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>While the window opens, a failure the native library reports calls <paramref name="failed"/> with
    /// the reason (with the window system's own errors seen so far) from inside the library; it must not return.</summary>
    public static void WatchOpening(Action<string>? failed)
    {
        _openingFailed = failed;
        _openingErrors.Clear();
    }

    /// <summary>Leaves the native library's lines out of the log until disposed, for a step whose failure the
    /// caller reports in words of its own.</summary>
    public static Quiet Silence() { _quiet++; return new Quiet(); }

    public readonly struct Quiet : IDisposable
    {
        public void Dispose() => _quiet--;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (_openingFailed is { } failed)
        {
            if (message.StartsWith(WindowLibraryError, StringComparison.Ordinal)) _openingErrors.Add(WindowSystemError(message));
            else if (level >= (int)TraceLogLevel.Warning && OpeningFailures.Any(f => message.StartsWith(f, StringComparison.Ordinal)))
            {
                string reasons = _openingErrors.Count > 0 ? string.Join("; ", _openingErrors) + " (" + message + ")" : message;
                failed(reasons);
            }
        }
        var log = _log;
        if (log is null || _quiet > 0) return;
        string line = "[raylib] " + message;
        if (level >= (int)TraceLogLevel.Error) log.Error(line);
        else log.Info(line);
    }

    // "GLFW: Error: 65550 Description: X11: Failed to open display :1" says "X11: Failed to open display :1".
    static string WindowSystemError(string message)
    {
        const string description = "Description: ";
        int at = message.IndexOf(description, StringComparison.Ordinal);
        return at < 0 ? message[WindowLibraryError.Length..] : message[(at + description.Length)..];
    }
}
