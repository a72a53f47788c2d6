/*
 * Builds each planned level, in plan order, into one ContentSet and then writes that set to disk.
 * Build creates the shared library before the themes, because each theme takes it, and generates
 * every map from its spec, theme and seed. Write renders the set and brings the content folder
 * into line with it.
 */
using System.Text;
using Zembrook.Foundation;

namespace Zembrook.ContentTool;

/// <summary>Authors the whole level set from one seed.</summary>
public static class Generator
{
    public const ulong DefaultSeed = 20261226;

    public static ContentSet Build(ulong seed = DefaultSeed)
    {
        var set = new ContentSet();
        var lib = new Library(set);
        var themes = Theme.All.ToDictionary(t => t.Name, t => new ThemeAssets(t, lib, seed));
        var list = new LevelListSO();
        foreach (var spec in LevelPlan.Levels)
        {
            var map = new CityGenerator(spec, lib, themes[spec.Theme.Name], seed).Generate();
            var key = "Maps/" + spec.MapName;
            set.Add(key, map);
            // The reference pairs the key with its hash, so renaming a map also changes its
            // identity.
            list.levels.Add(new MapLevelEntry { mapName = map.mapName, difficulty = map.Difficulty, mapData = new AssetReference(key, Guid(key)) });
        }
        set.Add("LevelList", list);
        return set;
    }

    /// <summary>A stable 32-hex-digit identity from a key.</summary>
    public static string Guid(string key)
    {
        var a = 14695981039346656037UL;
        // The second half uses the same prime but another start and an added constant, so the
        // halves differ; both rely on 64-bit wraparound.
        var b = 1099511628211UL ^ 0x5bd1e995UL;
        foreach (var ch in Encoding.UTF8.GetBytes(key))
        {
            a = (a ^ ch) * 1099511628211UL;
            b = (b ^ ch) * 0x100000001b3UL + 0x9E3779B97F4A7C15UL;
        }
        return a.ToString("x16") + b.ToString("x16");
    }

    /// <summary>Writes the set under a content folder, removing generated files that are no longer authored.</summary>
    public static int Write(ContentSet set, string contentRoot)
    {
        var files = set.Render();
        var levels = Path.Combine(contentRoot, ContentSet.LevelsFolder);
        if (Directory.Exists(levels))
            foreach (var old in Directory.GetFiles(levels, "*", SearchOption.AllDirectories))
            {
                // Slashes are unified to match the rendered keys; a mismatch would delete a
                // current file.
                var rel = Path.GetRelativePath(contentRoot, old).Replace('\\', '/');
                if (!files.ContainsKey(rel)) File.Delete(old);
            }
        foreach (var (rel, bytes) in files)
        {
            var full = Path.Combine(contentRoot, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Identical files keep their timestamps, yet still count in the returned total.
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(full, bytes);
        }
        return files.Count;
    }
}
