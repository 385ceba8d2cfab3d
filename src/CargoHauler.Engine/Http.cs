namespace CargoHauler.Engine;

/// <summary>One plain GET that either completes or fails; the body is never read.</summary>
public interface IHttpClient
{
    /// <summary>Waits for the answer: true when the address answered with a success status; false on any failure
    /// (a refused address, no network, an error status, a redirect to somewhere unreachable, the time-out).</summary>
    bool TryGet(string url);

    /// <summary>Starts the GET and returns at once. The game polls the request in its frames; nothing waits for the network.</summary>
    HttpRequest BeginGet(string url);
}

/// <summary>
/// A GET on its way. Poll <see cref="IsDone"/> from the game's frames; once it is true, <see cref="Succeeded"/> is the
/// answer and never changes again. The network work runs elsewhere and only sets the outcome, so whoever polls sees
/// it on their own thread. Disposing a request that is still on its way abandons it as a failure.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    readonly TaskCompletionSource<bool> _outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource _abandon = new();
    readonly Lock _gate = new();
    string? _error;

    public HttpRequest(string url) { Url = url; }

    public string Url { get; }
    public bool IsDone => _outcome.Task.IsCompleted;
    /// <summary>True once the address answered with a success status; false while on its way and after any failure.</summary>
    public bool Succeeded => _outcome.Task.IsCompletedSuccessfully && _outcome.Task.Result;
    /// <summary>Why the request failed, once it has; null otherwise.</summary>
    public string? Error { get { lock (_gate) return _error; } }

    /// <summary>Fires when the request is abandoned, so the client can stop its work.</summary>
    public CancellationToken Abandoned => _abandon.Token;

    /// <summary>Ends the request with this outcome (for clients, real or scripted); false when it had already ended.</summary>
    public bool Complete(bool succeeded, string? error = null)
    {
        lock (_gate)
        {
            if (_outcome.Task.IsCompleted) return false;
            _error = succeeded ? null : error ?? "failed";
            // Whoever waits on the outcome continues elsewhere, never inside this lock.
            _outcome.SetResult(succeeded);
            return true;
        }
    }

    /// <summary>Completes when the request has ended (for a caller that chose to wait).</summary>
    internal Task Ended => _outcome.Task;

    public void Dispose()
    {
        if (!Complete(false, "abandoned")) return;
        // Whatever the client hooked to the token runs elsewhere, not on the caller's thread.
        _ = _abandon.CancelAsync();
    }
}

/// <summary>GET over the framework's HTTP stack with a time-out, so a dead network cannot hang the game for long.</summary>
public sealed class SystemHttpClient : IHttpClient
{
    readonly ILog _log;

    /// <summary>A time-out of zero or less fails every request at once.</summary>
    public SystemHttpClient(ILog log, TimeSpan timeout) { _log = log; Timeout = timeout; }

    public TimeSpan Timeout { get; }

    public bool TryGet(string url)
    {
        using var request = BeginGet(url);
        request.Ended.Wait();
        if (!request.Succeeded) _log.Info($"HTTP GET {url} failed: {request.Error}");
        return request.Succeeded;
    }

    public HttpRequest BeginGet(string url)
    {
        var request = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"HTTP address refused: {url}");
            request.Complete(false, "not an http or https address");
        }
        else if (Timeout <= TimeSpan.Zero) request.Complete(false, $"the time-out is {Timeout.TotalSeconds:0.###} s");
        // Even the first steps of a send (proxy settings, name lookup) happen away from the caller.
        else _ = Task.Run(() => Send(uri, request, Timeout));
        return request;
    }

    static async Task Send(Uri uri, HttpRequest request, TimeSpan timeout)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(request.Abandoned);
        // Beyond what a timer can hold there is no time-out of our own; the system's own limits still end the request.
        if (timeout.TotalMilliseconds < int.MaxValue) cancel.CancelAfter(timeout);
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            // Headers only: the body stays unread and goes with the response.
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            request.Complete(response.IsSuccessStatusCode, $"status {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            request.Complete(false, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            // Any failure is an answer of "no": refused connections, failed lookups, bad redirects (file:///...), broken replies.
            request.Complete(false, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
    }
}
