namespace CargoHauler.Engine.Raylib;

/// <summary>
/// Opening a window without a display crashes the native library outright, so look for one first and explain
/// what to do instead.
/// </summary>
public static class DisplayCheck
{
    public const string Advice =
        "No display to open the game window on. Set DISPLAY, or run under a virtual display: xvfb-run -a dotnet run --project src/CargoHauler";

    /// <summary>Null when a window can be opened here, else the reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return Advice;
        // A local display ":N" has a socket; a missing one means the server is gone (a stale DISPLAY).
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            if (number.Length > 0 && number.All(char.IsAsciiDigit) && Directory.Exists("/tmp/.X11-unix")
                && !File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                return $"DISPLAY is {display} but no X server is listening there. " + Advice;
        }
        return null;
    }

    public static void ThrowIfNoDisplay()
    {
        if (Problem() is { } problem) throw new WindowUnavailableException(problem);
    }
}
