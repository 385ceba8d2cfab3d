namespace CargoHauler.Engine;

/// <summary>
/// Picks the quality level by itself (the choice "Auto"): in the first seconds of a scene with a world it measures the
/// work of each frame (up to the image being drawn, without waiting for the screen) and settles on the highest
/// level whose median frame takes at most <see cref="Margin"/> of a 60 Hz frame at the window's size, trying the
/// levels from the highest down. Settled, it looks again when the window's size has changed (and held for a moment),
/// or when most frames of the last two seconds came later than a 60 Hz frame allows; then it only goes down, so it
/// never flips back and forth. Fed by the frame loop; the level it picks is put in force at once.
/// </summary>
public sealed class AutoQuality
{
    public const double FrameMs = 1000.0 / 60.0;
    /// <summary>The share of a 60 Hz frame the work of one may take at the level settled on.</summary>
    public const double Margin = 0.75;
    /// <summary>Frames left out after a level is put in force (textures and programs made on first use), then measured.</summary>
    public const int SettleFrames = 20, MeasuredFrames = 40;
    /// <summary>Frames watched for missed ones once settled, and how many frames a new window size must hold.</summary>
    public const int WatchFrames = 120, SizeHoldFrames = 30;

    public enum Phase { Idle, Measuring, Settled }

    readonly double[] _samples = new double[MeasuredFrames];
    readonly bool[] _late = new bool[WatchFrames];
    int _skip, _count, _lateCount, _lateAt, _watched;
    int _width, _height, _sizeHeld;
    int _trying, _ceiling = int.MaxValue;
    bool _resized;

    public Phase State { get; private set; }

    /// <summary>The level settled on, or -1 while none is.</summary>
    public int Settled { get; private set; } = -1;

    /// <summary>The frame loop should measure this frame's work (and finish drawing before it shows the image).</summary>
    public bool WantsWork => State == Phase.Measuring && _skip == 0;

    /// <summary>Forgets what it found: the next world frame starts measuring from the highest level.</summary>
    public void Restart()
    {
        State = Phase.Idle;
        Settled = -1;
        _ceiling = int.MaxValue;
        _resized = false;
    }

    /// <summary>One frame of a scene with a world, drawn at the level it returned last: how many levels there are, the window's size, the work of the
    /// frame in milliseconds (when <see cref="WantsWork"/> was true for it) and the time since the frame before.
    /// Returns the level to put in force.</summary>
    public int Frame(int levels, int width, int height, double workMs, double intervalMs)
    {
        int top = levels - 1;
        bool resized = width != _width || height != _height;
        if (resized) { (_width, _height, _sizeHeld) = (width, height, 0); }
        else if (_sizeHeld < SizeHoldFrames) _sizeHeld++;

        switch (State)
        {
            case Phase.Idle:
                Start(top);
                return _trying;
            case Phase.Settled:
                if (resized) _resized = true;
                if (_resized)
                {
                    // A new size that has held: look again from the top.
                    if (_sizeHeld < SizeHoldFrames) return Settled;
                    _resized = false;
                    _ceiling = int.MaxValue;
                    Start(top);
                    return _trying;
                }
                if (Watch(intervalMs) && Settled > 0)
                {
                    // Frames keep coming late: one level down, and never above it again at this size.
                    _ceiling = Settled - 1;
                    Start(top);
                    return _trying;
                }
                return Settled;
        }

        // Measuring.
        if (resized) { Start(top); return _trying; }
        if (_skip > 0) { _skip--; return _trying; }
        _samples[_count++] = workMs;
        if (_count < MeasuredFrames) return _trying;
        Array.Sort(_samples);
        double median = _samples[MeasuredFrames / 2];
        if (median <= FrameMs * Margin || _trying == 0)
        {
            Settle(_trying);
            return Settled;
        }
        // Far over the budget skips a level.
        _trying = Math.Max(0, _trying - (median > 2 * FrameMs ? 2 : 1));
        _skip = SettleFrames;
        _count = 0;
        return _trying;
    }

    void Start(int top)
    {
        State = Phase.Measuring;
        _trying = Math.Clamp(Math.Min(top, _ceiling), 0, top);
        _skip = SettleFrames;
        _count = 0;
    }

    void Settle(int level)
    {
        State = Phase.Settled;
        Settled = level;
        Array.Clear(_late);
        (_lateCount, _lateAt, _watched, _resized) = (0, 0, 0, false);
    }

    /// <summary>True when more than half of the last <see cref="WatchFrames"/> frames came late.</summary>
    bool Watch(double intervalMs)
    {
        bool late = intervalMs > FrameMs * 1.5;
        if (_late[_lateAt]) _lateCount--;
        _late[_lateAt] = late;
        if (late) _lateCount++;
        _lateAt = (_lateAt + 1) % WatchFrames;
        if (_watched < WatchFrames) _watched++;
        return _watched >= WatchFrames && _lateCount > WatchFrames / 2;
    }
}
