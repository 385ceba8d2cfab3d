namespace CargoHauler.Engine.Headless;

/// <summary>
/// HTTP for headless games: answers from the test instead of the network. Offline unless told otherwise, so no test
/// reaches out by accident; with <see cref="Hold"/> a request stays on its way until <see cref="Release"/>, so a test
/// can run frames while the game waits for an answer.
/// </summary>
public sealed class ScriptedHttpClient : IHttpClient
{
    readonly List<HttpRequest> _held = new();

    /// <summary>The answer to every request.</summary>
    public bool Online { get; set; }
    /// <summary>Requests started while this is set stay on their way until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }
    /// <summary>Every address asked for, in order.</summary>
    public List<string> Requested { get; } = new();

    public bool TryGet(string url)
    {
        Requested.Add(url);
        return Online;
    }

    public HttpRequest BeginGet(string url)
    {
        Requested.Add(url);
        var request = new HttpRequest(url);
        if (Hold) _held.Add(request);
        else Answer(request);
        return request;
    }

    /// <summary>Answers every held request with the current <see cref="Online"/>.</summary>
    public void Release()
    {
        foreach (var request in _held) Answer(request);
        _held.Clear();
    }

    void Answer(HttpRequest request) => request.Complete(Online, Online ? null : "offline (scripted)");
}
