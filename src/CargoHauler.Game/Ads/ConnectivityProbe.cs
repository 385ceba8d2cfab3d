using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>The answer to one probe request, filled in when the request completes or fails.</summary>
public sealed class ProbeAnswer : IDisposable
{
    readonly HttpRequest? _request;

    internal ProbeAnswer(HttpRequest? request) { _request = request; }

    /// <summary>The request has ended (an answer without a request, for an empty address, has failed at once).</summary>
    public bool IsDone => _request?.IsDone ?? true;
    /// <summary>The address answered with a success status.</summary>
    public bool Succeeded => _request?.Succeeded ?? false;

    /// <summary>Abandons a request still on its way (the game stopped waiting for it).</summary>
    public void Dispose() => _request?.Dispose();
}

/// <summary>
/// One GET to an address through the game's HTTP client, answered across frames so the window keeps painting
/// meanwhile; the body is never read. Any failure (a refused address, no network, an error status, a throwing
/// client, the client's time-out) is a failed answer.
/// </summary>
public static class ConnectivityProbe
{
    public static ProbeAnswer BeginGet(IHttpClient http, string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return new ProbeAnswer(null);
        try { return new ProbeAnswer(http.BeginGet(url)); }
        catch (Exception) { return new ProbeAnswer(null); }
    }
}
