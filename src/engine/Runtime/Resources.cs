using System.Collections.Concurrent;

namespace Zembrook.Engine;

/// <summary>
/// Files packed with the game under content/, addressed by relative path without extension
/// ("RemoteConfigs/ad_config"). Paths that try to leave the content folder give nothing.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, string?> TextCache = new(StringComparer.Ordinal);
    private static string? s_root;

    public static string ContentRoot
    {
        get => s_root ??= FindContentRoot();
        set { s_root = Path.GetFullPath(value); TextCache.Clear(); }
    }

    private static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(dir.FullName, "Zembrook.slnx"))) return c;
        }
        return beside;
    }

    /// <summary>The full path of a content file, or null if the path is not a plain relative one.</summary>
    public static string? ResolveFile(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var root = ContentRoot;
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Text of a content file by path without extension (".json" and ".txt" are tried); null when missing.</summary>
    public static string? LoadText(string path) => TextCache.GetOrAdd(path, static p =>
    {
        foreach (var ext in new[] { ".json", ".txt", "" })
        {
            var file = ResolveFile(p + ext);
            if (file is not null && File.Exists(file)) return File.ReadAllText(file);
        }
        return null;
    });

    public static byte[]? LoadBytes(string pathWithExtension)
    {
        var file = ResolveFile(pathWithExtension);
        return file is not null && File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    /// <summary>Names (without extension) of the files directly inside a content folder.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        var dir = ResolveFile(folder);
        if (dir is null || !Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir).Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();
    }

    public static void ClearCache() => TextCache.Clear();
}
