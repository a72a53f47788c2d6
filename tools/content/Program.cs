/*
 * Runs the content tool from the command line: the first argument names the command, the rest are
 * options. Main reads the options first, settles the content folder, then either generates the
 * content from a seed or validates what is there. The exit code is 0 on success and 1 for wrong
 * usage or validation errors, so scripts can rely on it.
 */
using System.Globalization;
using Zembrook.Engine;

namespace Zembrook.ContentTool;

public static class Program
{
    private const string Usage = "usage: content-tool generate [--content DIR] [--seed N] | validate [--content DIR]";

    public static int Main(string[] args)
    {
        // Guards the later read of args[0].
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 1; }
        string? content = null;
        var seed = Generator.DefaultSeed;
        // Starts after the command, which is checked later, so a bad option is rejected before an
        // unknown command.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without a value to the usage message; ++i steps over
                // the value so it is not read as an option.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                // NumberStyles.None accepts plain digits, so "-1", "+5" or " 5" end in the usage
                // message.
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                default: Console.Error.WriteLine(Usage); return 1;
            }
        }
        content = Path.GetFullPath(content ?? RepoContent());
        Log.Console = false;

        switch (args[0])
        {
            case "generate":
            {
                var started = DateTime.UtcNow;
                var set = Generator.Build(seed);
                var n = Generator.Write(set, content);
                Console.WriteLine($"wrote {n} files to {content} in {(DateTime.UtcNow - started).TotalSeconds:0.00} s");
                return 0;
            }
            case "validate":
            {
                var report = Validator.Run(content);
                // Errors go to stderr and the summary to stdout, so the two can be redirected
                // apart.
                foreach (var line in report.Errors) Console.Error.WriteLine(line);
                Console.WriteLine(report.Summary);
                return report.Errors.Count == 0 ? 0 : 1;
            }
            default:
                Console.Error.WriteLine(Usage);
                return 1;
        }
    }

    /// <summary>content/ of the checkout this tool runs from.</summary>
    public static string RepoContent()
    {
        // Climbs from the folder of the binaries to the nearest one holding the solution file:
        // from /repo/tools/bin it returns /repo/content if the solution lies in /repo.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zembrook.slnx"))) return Path.Combine(dir.FullName, "content");
        // With no solution file above the binaries, the working directory decides.
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }
}
