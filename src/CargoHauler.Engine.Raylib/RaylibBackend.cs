using System.Diagnostics;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>How the window is opened.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "CARGO HAULER";
    public bool Resizable { get; init; } = true;
    /// <summary>Opens the window unmapped: frames are still drawn and can be read back (offscreen test frames).</summary>
    public bool Hidden { get; init; }
    /// <summary>Paces frames to the monitor (vsync, or its refresh rate, or 60 fps). Off for measured or fixed-step runs.</summary>
    public bool CapFrameRate { get; init; } = true;
    /// <summary>TrueType fonts for text, tried in order; the built-in pixel font when none loads.</summary>
    public IReadOnlyList<string> FontPaths { get; init; } = [];
}

/// <summary>The window cannot be opened here (no display, no OpenGL); the message says what to do.</summary>
public sealed class WindowUnavailableException : Exception
{
    /// <summary>The exit code of a run that ends because no window can be opened.</summary>
    public const int ExitCode = 3;

    public WindowUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The desktop platform: one native window with an OpenGL 3.3 context, its input, drawing and sound.
/// Everything here must stay on the thread that opened the window; GPU calls from any other thread fail quietly.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    static bool _open;
    readonly RaylibInput _input;
    readonly RaylibGraphics _graphics;
    readonly RaylibAudio _audio;
    readonly long _startTicks = Stopwatch.GetTimestamp();
    bool _disposed;

    RaylibBackend(ILog log, RaylibInput input, RaylibGraphics graphics, RaylibAudio audio)
    {
        Log = log; _input = input; _graphics = graphics; _audio = audio;
    }

    /// <summary>Opens the window. Throws <see cref="WindowUnavailableException"/> instead of crashing when there is
    /// no display. A failure that the native library reports part-way through opening cannot be returned from (it
    /// goes on into a graphics context it never made), so there the process ends at once with the reason on
    /// standard error and <see cref="WindowUnavailableException.ExitCode"/>, before anything else touches the window.</summary>
    public static RaylibBackend Open(WindowOptions options, ILog log)
    {
        if (_open) throw new InvalidOperationException("Only one window can be open at a time.");
        NativeHeap.KeepLargeBlocksApart();
        NativeHeap.TrimRegularly();
        using (DisplayCheck.Hold())
        {
            try
            {
                RaylibLog.Attach(log);
                RaylibLog.WatchOpening(Abandon);
                var flags = options.CapFrameRate ? ConfigFlags.VSyncHint : 0;
                if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
                if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
                RL.SetConfigFlags(flags);
                RL.InitWindow(options.Width, options.Height, options.Title);
            }
            catch (DllNotFoundException e)
            {
                throw new WindowUnavailableException(
                    "The native graphics library could not be loaded (" + e.Message + "). On Debian install libgl1 libgl1-mesa-dri libx11-6.", e);
            }
            finally { RaylibLog.WatchOpening(null); }
            if (!RL.IsWindowReady())
                throw new WindowUnavailableException("The window could not be opened (no usable display or OpenGL 3.3). " + DisplayCheck.Advice);
        }
        _open = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to a hidden quit shortcut
        RL.SetWindowMinSize(320, 200);
        int fps = 0;
        if (options.CapFrameRate)
        {
            fps = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            if (fps <= 0) fps = 60;
        }
        RL.SetTargetFPS(fps);

        var graphics = new RaylibGraphics(log, options.FontPaths);
        var input = new RaylibInput(log);
        var audio = new RaylibAudio(log);
        return new RaylibBackend(log, input, graphics, audio);
    }

    // Called from inside the native library's opening, which cannot be returned to. The log writes each line
    // through as it comes, so nothing of it is lost.
    static void Abandon(string reason)
    {
        Console.Error.WriteLine($"error: The window could not be opened: {reason.TrimEnd('.')}. {DisplayCheck.Advice}");
        Environment.Exit(WindowUnavailableException.ExitCode);
    }

    public ILog Log { get; }
    public IScreen Screen { get; } = new WindowScreen();
    public IInputSource InputSource => _input;
    public IGraphicsDevice Graphics => _graphics;
    public RaylibGraphics RaylibGraphics => _graphics;
    public IAudioDevice Audio => _audio;
    public IWindowControl Window { get; } = new RaylibWindow();
    public bool CloseRequested => RL.WindowShouldClose();
    public double Now => Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _graphics.Dispose();
        _input.Dispose();
        RL.CloseWindow();
        _open = false;
    }

    sealed class WindowScreen : IScreen
    {
        public int Width => RL.GetScreenWidth();
        public int Height => RL.GetScreenHeight();
    }
}
