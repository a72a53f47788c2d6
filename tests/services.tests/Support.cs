/*
 * Gives the service tests a controlled runtime and a small real HTTP server. ServicesWorld
 * replaces the process-wide statics (SDKs, settings, secrets, HTTP client, calendar) when it is
 * built and resets most of them when disposed, so tests that use it must not run at the same time.
 * LoopbackServer answers real sockets from its own tasks, which is why RunUntilReal mixes host
 * frames with short sleeps. Tests queue answers with Enqueue, run frames until their condition
 * holds, then read the recorded requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vexlar.KesmoLib.Runtime.Common;
using Zembrook.Engine;
using Zembrook.Engine.Net;
using Zembrook.Platform;
using Calendar = Zembrook.Engine.Calendar;

namespace Vexlar.KesmoLib.Tests;

/// <summary>A headless runtime with fresh stand-ins, default settings, no secrets from the machine and a fixed calendar.</summary>
public sealed class ServicesWorld : IDisposable
{
    public static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The host comes first because the secrets path is built from its data directory. A test that
    /// passes a directory can build a second world on the same files, as a restart would.
    /// </summary>
    public ServicesWorld(string? dataDirectory = null)
    {
        Host = new HeadlessHost(dataDirectory);
        Sdks.Reset();
        ServicesSettings.Current = new ServicesSettings();
        Secrets.Reset();
        // Turned off so that variables set on the machine cannot change a result. It comes after
        // Reset, as does the path, so that the reset cannot undo them.
        Secrets.UseEnvironment = false;
        Secrets.FilePath = Path.Combine(Host.DataDirectory, "no-secrets.json");
        // Any request a test did not plan for throws instead of reaching the network. A test that
        // expects HTTP sets its own client after the world is built.
        Http.Client = new ScriptedHttpClient(_ => throw new InvalidOperationException("no request was expected"));
        Calendar.SetFixed(Now);
        GameVersionInfo.ResetPublished();
        // The full name is needed because Log alone would mean this class's property.
        Log = Zembrook.Engine.Log.Capture();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public ServicesSettings Settings => ServicesSettings.Current;
    public string DataDirectory => Host.DataDirectory;

    /// <summary>
    /// Replaces the whole file, so secrets from an earlier call are lost; pass them all together. A
    /// repeated name makes ToDictionary throw.
    /// </summary>
    public void WriteSecrets(params (string Name, string Value)[] secrets)
    {
        var map = secrets.ToDictionary(s => s.Name, s => s.Value);
        File.WriteAllText(Secrets.FilePath, JsonSerializer.Serialize(map));
    }

    /// <summary>
    /// Frames while real time passes (for real HTTP); fails after the deadline, which only ends a broken run: a busy
    /// machine may take its time over a loopback request.
    /// </summary>
    public void RunUntilReal(Func<bool> condition, double seconds = 120, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return;
            Host.Step();
            // Gives the server and client tasks real time to work, which stepping frames alone
            // would not do.
            Thread.Sleep(2);
        }
        // Checks once more, so a condition met by the last step before the deadline still counts
        // as success.
        if (!condition()) throw new TimeoutException($"'{what ?? "condition"}' not met within {seconds} s");
    }

    /// <summary>The result of a task that must already have finished.</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not finished");
        return task.Result;
    }

    public string[] AnalyticsLines()
    {
        var path = Path.Combine(DataDirectory, EventLog.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    /// <summary>
    /// The host goes last, after the statics have been put back. Http.Client gets a new real
    /// service, so the scripted client of this test is not left for the next one.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        Http.Client = new HttpService();
        Calendar.Reset();
        Secrets.Reset();
        Sdks.Reset();
        Host.Dispose();
    }
}

/// <summary>One scripted answer of the loopback server.</summary>
public sealed record LoopbackAnswer(int Status, string Body = "", int DelayMs = 0, string? Location = null);

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 answering from a queue (the last answer repeats).</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; BaseUrl reads the chosen one back, which works
    /// only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Queue<LoopbackAnswer> _answers = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The answer is 204 with no body until something has been queued. Access to it is guarded by
    /// the lock on _answers.
    /// </summary>
    private LoopbackAnswer _last = new(204);

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
    public List<string> Requests { get; } = new();

    public void Enqueue(params LoopbackAnswer[] answers)
    {
        lock (_answers) foreach (var a in answers) _answers.Enqueue(a);
    }

    public int RequestCount { get { lock (Requests) return Requests.Count; } }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Each connection gets its own task, so a delayed answer does not hold up the next
            // client.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var text = new StringBuilder();
            // Reads up to the blank line that ends the headers. A request body is not waited for,
            // so it is recorded only as far as it arrived with the headers.
            while (!text.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            lock (Requests) Requests.Add(text.ToString());
            LoopbackAnswer answer;
            // With 500 and 200 queued, three requests get 500, 200 and 200, because the last
            // answer taken is remembered.
            lock (_answers) answer = _answers.Count > 0 ? (_last = _answers.Dequeue()) : _last;
            if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, _stop.Token);
            // Encoded before the head is built, since Content-Length counts bytes, not characters.
            var body = Encoding.UTF8.GetBytes(answer.Body);
            var location = answer.Location is null ? "" : $"Location: {answer.Location}\r\n";
            var head = $"HTTP/1.1 {answer.Status} X\r\n{location}Content-Length: {body.Length}\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
