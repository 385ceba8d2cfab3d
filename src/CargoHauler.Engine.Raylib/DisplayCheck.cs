using System.Runtime.InteropServices;

namespace CargoHauler.Engine.Raylib;

/// <summary>
/// Opening a window on a display that does not answer crashes the native library outright, so ask the X server
/// first (open a connection and close it again) and explain what to do instead.
/// </summary>
public static class DisplayCheck
{
    public const string Advice =
        "No display to open the game window on. Set DISPLAY, or run under a virtual display: xvfb-run -a dotnet run --project src/CargoHauler";

    const string X11 = "libX11.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened here, else the reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return Advice;
        IntPtr connection;
        // A null name means the one DISPLAY names, as the window library will use it.
        try { connection = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X client library ({X11}) could not be loaded: {e.Message}. On Debian install libx11-6.";
        }
        if (connection == IntPtr.Zero) return $"DISPLAY is '{display}' but no X server there answers or lets the game in. " + Advice;
        XCloseDisplay(connection);
        return null;
    }

    public static void ThrowIfNoDisplay()
    {
        if (Problem() is { } problem) throw new WindowUnavailableException(problem);
    }
}
