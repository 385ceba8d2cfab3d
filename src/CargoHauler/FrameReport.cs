using System.Globalization;

namespace CargoHauler;

/// <summary>
/// Frame-time and allocation figures of a run: the work of each frame (input, update, drawing, buffer swap),
/// median and 99th percentile, managed bytes allocated per frame on the game thread, and how long each scene change
/// took to reach the screen. The first frames warm caches, compile shaders and upload textures, so they are left out
/// of the frame figures.
/// </summary>
public sealed class FrameReport
{
    public const int WarmupFrames = 60;

    readonly List<double> _milliseconds;
    long _allocatedAtWarmupEnd;
    // Garbage collections (of any generation) and the clock from the end of the warm-up on.
    int _collectionsAtWarmupEnd;
    long _timestampAtWarmupEnd;
    int _frames;

    /// <summary>Room for the expected number of frames up front, so the report itself does not allocate while measuring.</summary>
    public FrameReport(int expectedFrames = 1 << 14)
    {
        int n = Math.Max(expectedFrames, 16);
        _milliseconds = new List<double>(n);
        for (int i = 0; i < _phases.Length; i++) _phases[i] = new List<double>(n);
        for (int i = 0; i < _stats.Length; i++) _stats[i] = new List<double>(n);
    }

    readonly List<double>[] _stats = new List<double>[Engine.RenderStats.Names.Length];

    /// <summary>Called after each frame with what it asked of the graphics library.</summary>
    public void AddRenderStats(in Engine.RenderStats s)
    {
        if (_frames <= WarmupFrames) return;
        for (int i = 0; i < _stats.Length; i++) _stats[i].Add(s[i]);
    }

    /// <summary>"render-stats draws=… triangles=… …": the median per frame of each count (see <see cref="Engine.RenderStats"/>).</summary>
    public string RenderStatsLine()
    {
        var parts = new string[_stats.Length];
        for (int i = 0; i < _stats.Length; i++)
        {
            var a = _stats[i].ToArray();
            Array.Sort(a);
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"{Engine.RenderStats.Names[i]}={Percentile(a, 0.5):0}");
        }
        return "render-stats " + string.Join(' ', parts);
    }

    // Physics, logic, world, screen, present (see FramePhases).
    readonly List<double>[] _phases = new List<double>[5];

    /// <summary>Called after each frame with where its time went.</summary>
    public void AddPhases(Engine.FramePhases p)
    {
        if (_frames <= WarmupFrames) return;
        _phases[0].Add(p.Physics); _phases[1].Add(p.Logic); _phases[2].Add(p.World); _phases[3].Add(p.Screen); _phases[4].Add(p.Present);
    }

    /// <summary>"frame-phases physics_ms=… logic_ms=… world_ms=… screen_ms=… present_ms=…": the median of each part of a frame.</summary>
    public string PhasesLine()
    {
        var m = new double[5];
        for (int i = 0; i < 5; i++) { var a = _phases[i].ToArray(); Array.Sort(a); m[i] = Percentile(a, 0.5); }
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-phases physics_ms={m[0]:F2} logic_ms={m[1]:F2} world_ms={m[2]:F2} screen_ms={m[3]:F2} present_ms={m[4]:F2}");
    }

    public TimeSpan? StartupToFirstFrame { get; set; }

    /// <summary>Called after each frame with the time it took.</summary>
    public void Add(double milliseconds)
    {
        _frames++;
        if (_frames == WarmupFrames)
        {
            _allocatedAtWarmupEnd = GC.GetAllocatedBytesForCurrentThread();
            _collectionsAtWarmupEnd = GC.CollectionCount(0);
            _timestampAtWarmupEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        if (_frames > WarmupFrames) _milliseconds.Add(milliseconds);
    }

    readonly List<(string Scene, double Milliseconds)> _switches = new();

    /// <summary>A scene change: from the start of the frame that asked for it (and read the input that did) to the
    /// end of the new scene's first frame.</summary>
    public void AddSceneSwitch(string scene, double milliseconds) => _switches.Add((scene, milliseconds));

    /// <summary>One line per scene change of the run: "scene-switch scene=NAME ms=N".</summary>
    public IEnumerable<string> SceneSwitchLines() =>
        _switches.Select(s => string.Create(CultureInfo.InvariantCulture, $"scene-switch scene={s.Scene} ms={s.Milliseconds:F0}"));

    public int Frames => _frames;
    public int MeasuredFrames => _milliseconds.Count;

    public string Line(long allocatedNow)
    {
        var sorted = _milliseconds.ToArray();
        Array.Sort(sorted);
        double median = Percentile(sorted, 0.5), p99 = Percentile(sorted, 0.99);
        double perFrame = sorted.Length > 0 ? (allocatedNow - _allocatedAtWarmupEnd) / (double)sorted.Length : 0;
        var c = CultureInfo.InvariantCulture;
        string startup = StartupToFirstFrame is { } s ? s.TotalMilliseconds.ToString("F0", c) : "n/a";
        // A gen-1 or gen-2 collection counts as a gen-0 one too, so this is every collection since the warm-up.
        int collections = sorted.Length > 0 ? GC.CollectionCount(0) - _collectionsAtWarmupEnd : 0;
        double minutes = sorted.Length > 0 ? System.Diagnostics.Stopwatch.GetElapsedTime(_timestampAtWarmupEnd).TotalMinutes : 0;
        double perMinute = minutes > 0 ? collections / minutes : 0;
        return string.Create(c,
            $"frame-report frames={_frames} measured={sorted.Length} median_ms={median:F2} p99_ms={p99:F2} alloc_bytes_per_frame={perFrame:F1} warmup_frames={Math.Min(_frames, WarmupFrames)} startup_ms={startup} gcs={collections} gcs_per_minute={perMinute:F1}");
    }

    static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double rank = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
