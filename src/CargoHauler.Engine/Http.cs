namespace CargoHauler.Engine;

/// <summary>One plain GET that either completes or fails; the body is not read.</summary>
public interface IHttpClient
{
    /// <summary>True when the address answered with a success status; false on any failure.</summary>
    bool TryGet(string url);
}

/// <summary>GET over the framework's HTTP stack with a time-out, so a dead network cannot hang the game for long.</summary>
public sealed class SystemHttpClient : IHttpClient
{
    readonly ILog _log;

    public SystemHttpClient(ILog log, TimeSpan timeout) { _log = log; Timeout = timeout; }

    public TimeSpan Timeout { get; }

    public bool TryGet(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"HTTP address refused: {url}");
            return false;
        }
        try
        {
            using var client = new HttpClient { Timeout = Timeout };
            using var response = client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            using var stream = response.Content.ReadAsStream();
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return false;
        }
    }
}
