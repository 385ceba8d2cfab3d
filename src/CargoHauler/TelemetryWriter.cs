using System.Text.Encodings.Web;
using System.Text.Json;
using CargoHauler.Engine;

namespace CargoHauler;

/// <summary>
/// One JSON line per frame: frame number, scene, game time, time scale, then every value the game published in
/// <see cref="Engine.Game.Telemetry"/>. Written without allocating, and handed to the system after every line so a
/// crash keeps what came before it. While the game runs the lines go to <c>FILE.part</c> beside the file, which is
/// renamed to the file when the game quits: a file under its own name is a whole run (one left as <c>.part</c> is a
/// run that crashed). A device or a pipe (<c>/dev/stdout</c>) is written to as it goes.
/// </summary>
public sealed class TelemetryWriter : IDisposable
{
    /// <summary>What the file being written is called until the game quits: the file's name and this.</summary>
    public const string LiveSuffix = ".part";

    static readonly JsonEncodedText Frame = JsonEncodedText.Encode("frame");
    static readonly JsonEncodedText SceneKey = JsonEncodedText.Encode("scene");
    static readonly JsonEncodedText TimeKey = JsonEncodedText.Encode("time");
    static readonly JsonEncodedText TimeScaleKey = JsonEncodedText.Encode("timeScale");

    readonly FileStream _file;
    readonly Utf8JsonWriter _json;
    readonly string? _live, _target;
    bool _finished;

    public TelemetryWriter(string path)
    {
        string target = WholeFile.Target(path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string written = target;
        if (!WholeFile.IsSpecial(target))
        {
            // An earlier run's file goes at once, so that nobody waiting for this run's takes it for this one.
            File.Delete(target);
            (_live, _target) = (target + LiveSuffix, target);
            written = _live;
        }
        _file = new FileStream(written, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _json = new Utf8JsonWriter(_file, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false });
    }

    public void WriteFrame(Engine.Game game)
    {
        _json.WriteStartObject();
        _json.WriteNumber(Frame, game.Time.FrameCount);
        _json.WriteString(SceneKey, game.Scenes.CurrentName);
        _json.WriteNumber(TimeKey, Math.Round(game.Time.Time, 6));
        _json.WriteNumber(TimeScaleKey, game.Time.TimeScale);
        var values = game.Telemetry;
        for (int i = 0; i < values.Count; i++)
        {
            string key = values.KeyAt(i);
            if (values.TextAt(i) is { } text) _json.WriteString(key, text);
            else
            {
                double v = values.NumberAt(i);
                if (double.IsFinite(v)) _json.WriteNumber(key, v);
                else _json.WriteNull(key);
            }
        }
        _json.WriteEndObject();
        _json.Flush();
        _json.Reset();
        _file.WriteByte((byte)'\n');
        _file.Flush();
    }

    /// <summary>Closes the file and gives it its own name; throws when it cannot. The end of a run that went well.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        _json.Dispose();
        _file.Dispose();
        if (_live != null) File.Move(_live, _target!, overwrite: true);
    }

    /// <summary>The end of a run that failed: every line was handed over as it was written; if one could not be, that
    /// write reported it, and the bytes it left behind are dropped here rather than failing a second time. What was
    /// written still takes the file's own name.</summary>
    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        try { _json.Dispose(); }
        catch (IOException) { }
        try { _file.Dispose(); }
        catch (IOException) { }
        if (_live is null) return;
        try { File.Move(_live, _target!, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
