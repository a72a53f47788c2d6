using Zembrook.Engine;

namespace Zembrook.Platform;

/// <summary>
/// Stand-in of the native in-app message plug-in: campaigns arrive as JSON files dropped into an inbox folder in
/// the user data folder. The inbox is read at start and polled every few seconds of real time; each file is
/// delivered once, on the main thread, then moved to "processed". A file the receiver refuses is moved to
/// "rejected" and the loop goes on. A file the receiver cannot take yet (nobody listens for its kind) stays in the
/// inbox, untouched, until <see cref="Redeliver"/> offers it again. The plug-in's "onOk" and "onClose" calls are
/// written to the analytics log.
/// </summary>
public sealed class MessagePlugin
{
    public const string Sink = "fiam_plugin";
    public const string InboxFolder = "fiam_inbox";
    public const string ProcessedFolder = "processed";
    public const string RejectedFolder = "rejected";

    private readonly HashSet<string> _delivered = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private Func<string, bool>? _receiver;
    private int _generation;

    /// <summary>Real seconds between two looks into the inbox.</summary>
    public double PollSeconds { get; set; } = 3.0;
    public bool IsInitialized => _receiver is not null;
    public int Delivered { get; private set; }

    public static string InboxPath => Path.Combine(Application.PersistentDataPath, InboxFolder);

    /// <summary>Files waiting in the inbox for a receiver that could not take them yet.</summary>
    public int Held => _held.Count;

    /// <summary>
    /// The plug-in's "initialize": messages go to the receiver from now on. The receiver answers true when it took
    /// the message, false when it cannot take it yet, and throws when the message is malformed.
    /// </summary>
    public void Initialize(Func<string, bool> receiver)
    {
        _receiver = receiver;
        _held.Clear();
        var generation = ++_generation;
        try { Directory.CreateDirectory(InboxPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[MessagePlugin] cannot create the inbox: " + ex.Message);
        }
        Poll();
        Schedule(generation);
    }

    private void Schedule(int generation) => SdkScheduler.AfterRealSeconds(PollSeconds, () =>
    {
        if (generation != _generation) return;
        Poll();
        Schedule(generation);
    });

    /// <summary>The receiver can take more now: the files it could not take are offered again at once.</summary>
    public void Redeliver()
    {
        if (_held.Count == 0) return;
        foreach (var name in _held) _delivered.Remove(name);
        _held.Clear();
        Poll();
    }

    /// <summary>Delivers every file waiting in the inbox, oldest name first.</summary>
    public void Poll()
    {
        if (_receiver is not { } receiver) return;
        string[] files;
        try { files = Directory.Exists(InboxPath) ? Directory.GetFiles(InboxPath, "*.json") : []; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (!_delivered.Add(name)) continue;
            var read = InboxFile.TryRead(file, out var text, out var problem);
            if (read == InboxFile.Outcome.NotYet)
            {
                _delivered.Remove(name); // tried again at the next look
                continue;
            }
            if (read == InboxFile.Outcome.Refused)
            {
                Log.Warning("[MessagePlugin] message '" + name + "' was not read: " + problem + ".");
                MoveTo(file, RejectedFolder);
                continue;
            }
            var accepted = true;
            try
            {
                if (!receiver(text))
                {
                    // kept where it is, for when someone listens
                    _held.Add(name);
                    continue;
                }
                Delivered++;
            }
            catch (Exception ex)
            {
                accepted = false;
                Log.Warning("[MessagePlugin] message '" + name + "' was refused: " + ex.GetType().Name + ": " + ex.Message);
            }
            MoveTo(file, accepted ? ProcessedFolder : RejectedFolder);
        }
    }

    private static void MoveTo(string file, string folder)
    {
        try
        {
            var dir = Path.Combine(InboxPath, folder);
            Directory.CreateDirectory(dir);
            var target = Path.Combine(dir, Path.GetFileName(file));
            if (File.Exists(target)) target = Path.Combine(dir, Path.GetFileNameWithoutExtension(file) + "-" + Guid.NewGuid().ToString("N")[..8] + ".json");
            File.Move(file, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the name stays remembered, so the file is not delivered twice in this run
            Log.Warning("[MessagePlugin] could not move a message out of the inbox: " + ex.Message);
        }
    }

    public void OnOk() => EventLog.Append(Sink, "call", "onOk");

    public void OnClose() => EventLog.Append(Sink, "call", "onClose");
}
