using System.Globalization;

namespace Zembrook.Desktop;

/// <summary>A command-line switch the host accepts; <see cref="Value"/> names its argument, or is null for a flag.</summary>
public sealed record Switch(string Name, string? Value, string Meaning);

/// <summary>A command line the host cannot run with; the message says which switch and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Command-line options of the window host.</summary>
public sealed record HostOptions
{
    public const int MinSide = 64;
    public const int MaxSide = 16384;

    /// <summary>The host's own switches; a program adds its own to <see cref="Parse"/>.</summary>
    public static readonly IReadOnlyList<Switch> HostSwitches =
    [
        new("--size", "WxH", "window size in pixels"),
        new("--frames", "N", "run N frames, then quit"),
        new("--screenshot", "FILE", "save the last frame as a PNG"),
        new("--hidden", null, "no visible window"),
        new("--fixed-frames", null, "every frame advances the clock by exactly 1/60 s, with no wait between frames (scripted runs)"),
        new("--data-dir", "DIR", "the user data folder (default: ZEMBROOK_DATA_DIR, else ~/.local/share/Zembrook)"),
        new("--help", null, "print these switches and exit"),
    ];

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Hidden { get; init; }
    public bool Help { get; init; }
    public string DataDirectory { get; init; } = "";
    /// <summary>When set, every frame advances the clock by exactly this many seconds instead of the real time passed.</summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>One line naming every switch.</summary>
    public static string Usage(string program, IEnumerable<Switch>? extra = null)
        => "usage: " + program + " " + string.Join(" ", HostSwitches.Concat(extra ?? []).Select(s => s.Value is null ? $"[{s.Name}]" : $"[{s.Name} {s.Value}]"));

    /// <summary>The usage line, then every switch on a line of its own with its meaning.</summary>
    public static string HelpText(string program, IEnumerable<Switch>? extra = null)
    {
        var all = HostSwitches.Concat(extra ?? []).ToList();
        static string Shown(Switch s) => s.Value is null ? s.Name : s.Name + " " + s.Value;
        int width = all.Max(s => Shown(s).Length);
        var text = new System.Text.StringBuilder(Usage(program, all.Skip(HostSwitches.Count))).Append('\n').Append('\n');
        foreach (var s in all) text.Append("  ").Append(Shown(s).PadRight(width)).Append("  ").Append(s.Meaning).Append('\n');
        return text.ToString();
    }

    /// <summary>Reads the command line; throws <see cref="UsageException"/> for an unknown switch or a bad value.</summary>
    /// <param name="extra">The program's own switches: accepted here, read by the program.</param>
    public static HostOptions Parse(IReadOnlyList<string> args, IEnumerable<Switch>? extra = null)
    {
        var known = HostSwitches.Concat(extra ?? []).ToDictionary(s => s.Name, StringComparer.Ordinal);
        var o = new HostOptions();
        string? dataDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!known.TryGetValue(name, out var sw))
                throw new UsageException(name.StartsWith('-') ? $"unknown switch '{name}'" : $"unexpected argument '{name}'");
            string value = "";
            if (sw.Value is not null)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new UsageException($"{name} needs {sw.Value}");
                value = args[++i];
            }
            switch (name)
            {
                case "--frames": o = o with { Frames = Positive(name, value, int.MaxValue) }; break;
                case "--screenshot": o = o with { ScreenshotPath = FullPath(name, value) }; break;
                case "--hidden": o = o with { Hidden = true }; break;
                case "--fixed-frames": o = o with { FixedFrameSeconds = 1.0 / 60.0 }; break;
                case "--help": o = o with { Help = true }; break;
                case "--data-dir": dataDir = FullPath(name, value); break;
                case "--size":
                    var parts = value.Split('x', 'X');
                    if (parts.Length != 2) throw new UsageException($"--size takes WxH, such as 540x960, not '{value}'");
                    o = o with { Width = Side(parts[0], value), Height = Side(parts[1], value) };
                    break;
            }
        }
        return o with { DataDirectory = dataDir ?? Engine.ApplicationState.ResolveDataDirectory([]) };
    }

    private static int Positive(string name, string value, int max)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
            throw new UsageException($"{name} takes a whole number from 1 to {max.ToString(CultureInfo.InvariantCulture)}, not '{value}'");
        return n;
    }

    private static int Side(string text, string value)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < MinSide || n > MaxSide)
            throw new UsageException($"--size takes WxH with sides from {MinSide} to {MaxSide} pixels, not '{value}'");
        return n;
    }

    private static string FullPath(string name, string value)
    {
        try { return Path.GetFullPath(value); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{name} takes a path, not '{value}'");
        }
    }
}
