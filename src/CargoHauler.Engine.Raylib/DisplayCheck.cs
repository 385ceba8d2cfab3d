using System.Runtime.InteropServices;

namespace CargoHauler.Engine.Raylib;

/// <summary>
/// Opening a window on a display that does not answer crashes the native library outright, so ask the X server
/// first and explain what to do instead. The connection made to ask stays open until the window has opened: an X
/// server started for one program (xvfb-run) resets when its last client leaves, and a window library that connects
/// while it resets finds no display. Elsewhere (Windows) there is nothing to ask and nothing is held.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    const string X11 = "libX11.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);

    IntPtr _connection;

    DisplayCheck(IntPtr connection) { _connection = connection; }

    /// <summary>What to do when no window can be opened here.</summary>
    public static string Advice =>
        $"No display to open the game window on. Set DISPLAY, or run under a virtual display: xvfb-run -a {Command}";

    /// <summary>How the player started the game: the source tree's run command, or the executable of a release.</summary>
    static string Command
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "CargoHauler.slnx"))) return "dotnet run --project src/CargoHauler";
            string exe = Environment.ProcessPath ?? "CargoHauler";
            string relative = Path.GetRelativePath(Environment.CurrentDirectory, exe);
            return relative.StartsWith("..") || Path.IsPathRooted(relative) ? exe : "./" + relative;
        }
    }

    /// <summary>Connects to the display the window will use and holds the connection until disposed; throws
    /// <see cref="WindowUnavailableException"/> with the reason when there is none.</summary>
    public static DisplayCheck Hold()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayCheck(IntPtr.Zero);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) throw new WindowUnavailableException(Advice);
        IntPtr connection;
        // A null name means the one DISPLAY names, as the window library will use it.
        try { connection = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new WindowUnavailableException($"The X client library ({X11}) could not be loaded: {e.Message.TrimEnd('.')}. On Debian install libx11-6.", e);
        }
        if (connection == IntPtr.Zero)
            throw new WindowUnavailableException($"DISPLAY is '{display}' but no X server there answers or lets the game in. " + Advice);
        return new DisplayCheck(connection);
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }
}
