using System.Globalization;

namespace Zembrook.Desktop;

/// <summary>Command-line options of the window host.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Hidden { get; init; }
    public string DataDirectory { get; init; } = "";
    /// <summary>When set, every frame advances the clock by exactly this many seconds instead of the real time passed.</summary>
    public double? FixedFrameSeconds { get; init; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions { DataDirectory = Zembrook.Engine.ApplicationState.ResolveDataDirectory(args) };
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": o = o with { Frames = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--screenshot": o = o with { ScreenshotPath = Path.GetFullPath(Next()) }; break;
                case "--hidden": o = o with { Hidden = true }; break;
                case "--data-dir": i++; break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException("--size takes WxH");
                    o = o with { Width = int.Parse(parts[0], CultureInfo.InvariantCulture), Height = int.Parse(parts[1], CultureInfo.InvariantCulture) };
                    break;
            }
        }
        return o;
    }
}
