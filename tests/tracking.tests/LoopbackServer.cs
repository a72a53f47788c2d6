/*
 * Serves canned HTTP answers over a real local socket. The constructor starts AcceptLoop, which
 * gives each connection its own Serve task; Serve reads the request head, records it, asks the
 * handler and writes one answer. Several Serve tasks can run at once, so the shared lists are
 * changed under a lock. Dispose cancels the token that the loop and the reads wait on, then closes
 * the held connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Drovik.UA.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for one test. The handler sees the request head and answers with a status
/// and body, or null to hold the connection open without answering.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests can run side by side. BaseUrl reads the
    /// chosen one after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, string Body)?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();

    public LoopbackServer(Func<string, (int Status, string Body)?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public List<string> Requests { get; } = new();

    /// <summary>When set, every answer carries it as its Location (a redirect with a 3xx status).</summary>
    public string? Location { get; init; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener lands here and ends the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The blank line ends the head and may arrive split over several reads, so the whole
            // text is searched each time. A body is not waited for.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            lock (Requests) Requests.Add(head.ToString());
            var answer = _handler(head.ToString());
            if (answer is null)
            {
                // Ownership passes to the list: the client stays open and unanswered until Dispose
                // closes it.
                lock (_held) _held.Add(client);
                return;
            }
            var body = Encoding.UTF8.GetBytes(answer.Value.Body);
            var location = Location is null ? "" : $"Location: {Location}\r\n";
            // Content-Length counts UTF-8 bytes, not characters, so a body with accented letters
            // is still read to its end.
            var response = $"HTTP/1.1 {answer.Value.Status} X\r\n{location}Content-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
