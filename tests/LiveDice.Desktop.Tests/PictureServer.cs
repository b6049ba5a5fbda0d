/*
 * Accepts loopback connections in a background loop that the constructor starts, and gives each
 * one to a task of its own, which reads the request head, looks the path up in the route table and
 * lets the matching delegate write the response straight to the socket. Serve and Redirect
 * register such delegates through On, and a path without one gets a 404. One cancellation token
 * ends the loop, the pending reads and the responders.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LiveDice.Desktop.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port of its own that answers each path with a scripted, possibly
/// hostile, response written byte for byte; one request per connection.
/// </summary>
public sealed class PictureServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Url has to read the real one from LocalEndpoint
    /// once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public PictureServer()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void On(string path, Func<Stream, CancellationToken, Task> respond) => _routes[path] = respond;

    /// <summary>A complete response with a body and its length.</summary>
    public void Serve(string path, byte[] body, string status = "200 OK", string type = "image/png") =>
        On(path, async (stream, cancel) =>
        {
            await Head(stream, status, $"Content-Type: {type}\r\nContent-Length: {body.Length}\r\n", cancel);
            await stream.WriteAsync(body, cancel);
        });

    public void Redirect(string path, string location) =>
        On(path, (stream, cancel) => Head(stream, "302 Found", $"Location: {location}\r\nContent-Length: 0\r\n", cancel));

    /// <summary>
    /// Adds the closing header and the blank line itself, so a caller's headers must each end in
    /// \r\n or the next header would run into them.
    /// </summary>
    public static async Task Head(Stream stream, string status, string headers, CancellationToken cancel) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Connection: close\r\n\r\n"), cancel);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }

            // Not awaited, so a response that stalls on purpose does not keep the loop from
            // accepting the next connection.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadPathAsync(stream, _stop.Token);
                if (path is not null && _routes.TryGetValue(path, out var respond))
                    await respond(stream, _stop.Token);
                else
                    await Head(stream, "404 Not Found", "Content-Length: 0\r\n", _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up (as it should on a refused picture) or the server stops.
            }
        }
    }

    private static async Task<string?> ReadPathAsync(Stream stream, CancellationToken cancel)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reading one byte at a time stops exactly at the blank line; the 8192 bound ends the loop
        // for a head that never finishes.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
        {
            if (await stream.ReadAsync(one, cancel) == 0)
                return null;
            head.Append((char)one[0]);
        }
        // "GET /a.png HTTP/1.1" splits into three parts and yields "/a.png"; without a space there
        // is no path and the caller answers 404.
        var parts = head.ToString().Split(' ', 3);
        return parts.Length >= 2 ? parts[1] : null;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first because the accept loop swallows its exception only once the
        // token is cancelled; the source is disposed last because the loop still reads it.
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }
}
