namespace Zembrook.Platform;

/// <summary>
/// The system's opener for addresses (mail, store pages) and its clipboard. The desktop host installs the real
/// ones; until then (headless runs, tests) every request is recorded and answered from the scripted results.
/// </summary>
public static class SystemShell
{
    private static readonly List<string> s_opened = new();

    /// <summary>Opens one address, handed over as a single argument; true when an application took it.</summary>
    public static Func<string, Task<bool>>? OpenHandler { get; set; }

    public static Action<string>? ClipboardHandler { get; set; }

    /// <summary>What an open answers without a handler (false: no application takes it).</summary>
    public static bool ScriptedOpenResult { get; set; }

    public static IReadOnlyList<string> Opened => s_opened;
    public static string? Clipboard { get; private set; }

    public static Task<bool> OpenUrl(string url)
    {
        s_opened.Add(url);
        if (OpenHandler is null) return Task.FromResult(ScriptedOpenResult);
        try { return OpenHandler(url); }
        catch (Exception) { return Task.FromResult(false); }
    }

    public static void CopyToClipboard(string text)
    {
        Clipboard = text;
        ClipboardHandler?.Invoke(text);
    }

    public static void Reset()
    {
        s_opened.Clear();
        Clipboard = null;
        OpenHandler = null;
        ClipboardHandler = null;
        ScriptedOpenResult = false;
    }
}
