using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>The answer to one probe request, filled in when the request completes or fails.</summary>
public sealed class ProbeAnswer
{
    // 0 waiting, 1 answered with success, 2 failed.
    volatile int _state;

    public bool IsDone => _state != 0;
    /// <summary>The address answered with a success status.</summary>
    public bool Succeeded => _state == 1;

    internal void Complete(bool succeeded) => _state = succeeded ? 1 : 2;
}

/// <summary>
/// One GET to an address, answered across frames so the window keeps painting meanwhile. The HTTP client's GET
/// blocks, so it runs on a thread of its own and the game polls the answer each frame; the body is never read.
/// Any failure (a refused address, no network, an error status, a throwing client) is a failed answer.
/// </summary>
public static class ConnectivityProbe
{
    public static ProbeAnswer BeginGet(IHttpClient http, string url)
    {
        var answer = new ProbeAnswer();
        if (string.IsNullOrWhiteSpace(url))
        {
            answer.Complete(false);
            return answer;
        }
        var thread = new Thread(() =>
        {
            bool ok;
            try { ok = http.TryGet(url); }
            catch (Exception) { ok = false; }
            answer.Complete(ok);
        })
        { IsBackground = true, Name = "Connectivity probe" };
        thread.Start();
        return answer;
    }
}
