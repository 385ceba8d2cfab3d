using System.Text.Encodings.Web;
using System.Text.Json;

namespace CargoHauler;

/// <summary>
/// One JSON line per frame: frame number, scene, game time, time scale, then every value the game published in
/// <see cref="Engine.Game.Telemetry"/>. Written without allocating, and handed to the system after every line so a
/// crash keeps what came before it.
/// </summary>
public sealed class TelemetryWriter : IDisposable
{
    static readonly JsonEncodedText Frame = JsonEncodedText.Encode("frame");
    static readonly JsonEncodedText SceneKey = JsonEncodedText.Encode("scene");
    static readonly JsonEncodedText TimeKey = JsonEncodedText.Encode("time");
    static readonly JsonEncodedText TimeScaleKey = JsonEncodedText.Encode("timeScale");

    readonly FileStream _file;
    readonly Utf8JsonWriter _json;

    public TelemetryWriter(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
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

    /// <summary>Every line was handed over as it was written; if one could not be, that write reported it, and the
    /// bytes it left behind are dropped here rather than failing a second time.</summary>
    public void Dispose()
    {
        try { _json.Dispose(); }
        catch (IOException) { }
        try { _file.Dispose(); }
        catch (IOException) { }
    }
}
