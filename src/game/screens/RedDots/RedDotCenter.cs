namespace Zembrook.Screens;

/// <summary>What a badge shows for one path: the total of the node and everything below it.</summary>
public readonly record struct RedDotState(string Path, int Count)
{
    public bool Visible => Count > 0;
}

/// <summary>
/// The tree of red-dot counts: slash-separated paths whose every prefix is a node, each node summing its own
/// sources and the totals below it. Counts are never saved; the controller rebuilds them from the game's state.
/// </summary>
public static class RedDotCenter
{
    public const string DefaultSource = "_default";

    public sealed class Node
    {
        internal Node(string path, Node? parent) { Path = path; Parent = parent; }

        public string Path { get; }
        public Node? Parent { get; }
        public int SelfCount { get; internal set; }
        public int ChildrenCount { get; internal set; }
        /// <summary>This node's own counts by source; only counts above 0 are kept.</summary>
        public Dictionary<string, int> SourceCounts { get; } = new(StringComparer.Ordinal);
        public int TotalCount => SelfCount + ChildrenCount;
        public RedDotState State => new(Path, TotalCount);

        /// <summary>Raised on every change of this node or of a node below it.</summary>
        public event Action<RedDotState>? Changed;

        internal void Raise() => Changed?.Invoke(State);
    }

    private static readonly Dictionary<string, Node> s_nodes = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, Node> Nodes => s_nodes;

    /// <summary>Empties the tree (once per launch, before the first scene).</summary>
    public static void ResetStatic() => s_nodes.Clear();

    /// <summary>Trims, drops empty segments and joins with "/"; a path with no segment left is an error.</summary>
    public static string NormalizePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Red dot path is empty.");
        var segments = path.Trim().Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) throw new ArgumentException("Red dot path is empty.");
        return string.Join('/', segments);
    }

    /// <summary>A blank source counts as the default one; others are trimmed.</summary>
    public static string NormalizeSource(string? source) => string.IsNullOrWhiteSpace(source) ? DefaultSource : source.Trim();

    /// <summary>The node of the path, creating it and any missing ancestor (all at 0, so nothing is raised).</summary>
    public static Node GetOrCreate(string path)
    {
        var normal = NormalizePath(path);
        if (s_nodes.TryGetValue(normal, out var found)) return found;
        Node? parent = null;
        int cut = -1;
        while (true)
        {
            cut = normal.IndexOf('/', cut + 1);
            var prefix = cut < 0 ? normal : normal[..cut];
            if (!s_nodes.TryGetValue(prefix, out var node))
            {
                node = new Node(prefix, parent);
                s_nodes.Add(prefix, node);
            }
            if (cut < 0) return node;
            parent = node;
        }
    }

    /// <summary>Adds the handler to the path's node and calls it at once with the current state.</summary>
    public static void Subscribe(string path, Action<RedDotState>? handler)
    {
        if (handler is null) return;
        var node = GetOrCreate(path);
        node.Changed += handler;
        handler(node.State);
    }

    public static void Unsubscribe(string? path, Action<RedDotState>? handler)
    {
        if (handler is null || string.IsNullOrWhiteSpace(path)) return;
        var segments = path.Trim().Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return;
        if (s_nodes.TryGetValue(string.Join('/', segments), out var node)) node.Changed -= handler;
    }

    public static void SetActive(string path, string? source, bool active) => SetCount(path, source, active ? 1 : 0);

    /// <summary>Sets one source's count on a path; the change runs up to the root, raising each node once.</summary>
    public static void SetCount(string path, string? source, int count)
    {
        var node = GetOrCreate(path);
        var name = NormalizeSource(source);
        int next = Math.Max(0, count);
        int old = node.SourceCounts.GetValueOrDefault(name);
        if (next == old) return;
        if (next == 0) node.SourceCounts.Remove(name);
        else node.SourceCounts[name] = next;
        int delta = next - old;
        node.SelfCount += delta;
        node.Raise();
        for (var up = node.Parent; up is not null; up = up.Parent)
        {
            up.ChildrenCount = Math.Max(0, up.ChildrenCount + delta);
            up.Raise();
        }
    }

    /// <summary>The total of a path, 0 for a path never used.</summary>
    public static int GetCount(string path) => s_nodes.TryGetValue(NormalizePath(path), out var node) ? node.TotalCount : 0;
}

/// <summary>The paths the game lights.</summary>
public static class RedDotPaths
{
    public const string Shop = "Shop";
    public const string ShopFreeCoin = "Shop/FreeCoin";
    public const string ShopFreeGem = "Shop/FreeGem";
    public const string Skin = "Skin";
    public const string SkinUnlockByGold = "Skin/UnlockByGold";
    public const string DailyLogin = "DailyLogin";
    public const string ClassicTab = "Classic";
    public const string SpecialTab = "Special";

    public static string SkinTab(string tab) => "Skin/" + tab;

    public static string SkinItem(string tab, string skinName) => "Skin/" + tab + "/Item/" + skinName;
}
