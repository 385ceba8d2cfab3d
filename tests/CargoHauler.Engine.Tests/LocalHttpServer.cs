using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CargoHauler.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1, one kind of answer per path: "/ok" a success status followed by a body that
/// never ends, "/error" status 500, "/to-file" a redirect to file:///etc/passwd, "/silent" nothing at all.
/// The address "refused" is a port nobody listens on.
/// </summary>
sealed class LocalHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> _connections = new();

    public LocalHttpServer()
    {
        _listener.Start();
        _ = Serve();
    }

    int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => path switch
    {
        "refused" => $"http://127.0.0.1:{ClosedPort()}/",
        _ when path.StartsWith('/') => $"http://127.0.0.1:{Port}{path}",
        _ => path,
    };

    static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        try
        {
            while (true)
            {
                var connection = await _listener.AcceptTcpClientAsync();
                lock (_connections) _connections.Add(connection);
                _ = Answer(connection);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException) { }
    }

    static async Task Answer(TcpClient connection)
    {
        try
        {
            var stream = connection.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string path = (await reader.ReadLineAsync() ?? "").Split(' ') is [_, var p, ..] ? p : "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            string? head = path switch
            {
                "/ok" => "HTTP/1.1 200 OK\r\nContent-Length: 1000000000\r\n\r\nthe start of a long body",
                "/error" => "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\n\r\n",
                "/to-file" => "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\n\r\n",
                _ => null,
            };
            // Every connection stays open until the server is disposed.
            if (head != null) await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_connections) foreach (var c in _connections) c.Dispose();
    }
}
