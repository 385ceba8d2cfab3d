using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// The native window's place, size, focus and fullscreen. Fullscreen is a frameless window over the whole monitor
/// the window is on (the monitor keeps its mode, so switching is quick and other windows stay where they were);
/// leaving it puts the window back where it was.
/// </summary>
internal sealed class RaylibWindow : IWindowControl
{
    DesktopRect _windowed;

    public bool Fullscreen
    {
        get => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            if (value)
            {
                _windowed = Current();
                RL.ToggleBorderlessWindowed();
            }
            else
            {
                RL.ToggleBorderlessWindowed();
                Apply(_windowed);
            }
        }
    }

    public bool Focused => RL.IsWindowFocused();

    public DesktopRect Placement
    {
        get => Fullscreen ? _windowed : Current();
        set
        {
            if (Fullscreen) _windowed = value;
            else Apply(value);
        }
    }

    public IReadOnlyList<DesktopRect> Monitors
    {
        get
        {
            int n = RL.GetMonitorCount();
            var list = new DesktopRect[n];
            for (int i = 0; i < n; i++)
            {
                var at = RL.GetMonitorPosition(i);
                list[i] = new DesktopRect((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
            }
            return list;
        }
    }

    static DesktopRect Current()
    {
        var at = RL.GetWindowPosition();
        return new DesktopRect((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    static void Apply(DesktopRect r)
    {
        RL.SetWindowSize(r.Width, r.Height);
        RL.SetWindowPosition(r.X, r.Y);
    }
}
