/*
 * Checks the order of events in a scene change, what a failed build leaves behind and which
 * objects outlive a load. Scenes are registered as a name with a builder delegate, a first one is
 * loaded at once, and the host is then stepped while a second one loads. Probes and event handlers
 * write to one journal, so teardown, build, hooks and callbacks can be compared as a single
 * sequence.
 */
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class SceneTests
{
    [Fact]
    public void Held_activation_stops_progress_at_ninety_per_cent_and_activation_keeps_its_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register("Old", _ => new GameObject("old").AddComponent<Probe>().Init(journal, "old"));
        SceneManager.Register("New", _ =>
        {
            journal.Add("build");
            new GameObject("new").AddComponent<Probe>().Init(journal, "new");
        });
        host.Runtime.Scenes.LoadImmediately("Old");
        host.Step();
        // Subscribed after "Old" has loaded, so the journal gets a loaded entry for "New" alone.
        SceneManager.SceneLoaded += (s, _) => journal.Add($"loaded {s.Name} active={SceneManager.ActiveScene.Name}");

        var op = SceneManager.LoadSceneAsync("New");
        // Set before a frame runs, so the load cannot activate first; it then waits at 0.9 with
        // the old scene still active and updating.
        op.AllowSceneActivation = false;
        op.Completed += _ => journal.Add("completed");
        journal.Clear();
        host.RunFrames(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Old", SceneManager.ActiveScene.Name);
        Assert.All(journal, e => Assert.StartsWith("old.update", e));

        journal.Clear();
        op.AllowSceneActivation = true;
        op.AllowSceneActivation = true; // idempotent
        host.RunUntil(() => op.IsDone, 10);
        // Update entries are dropped because their number depends on how many frames the load
        // takes.
        var order = journal.Where(e => !e.EndsWith(".update")).ToList();
        // The old scene is torn down before the builder runs, and the new one is already active
        // when SceneLoaded fires; Start and then Completed follow.
        Assert.Equal(["old.disable", "old.destroy", "build", "new.awake", "new.enable", "loaded New active=New", "new.start", "completed"], order);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void A_scene_whose_build_fails_part_way_is_logged_and_still_loads_what_it_built()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        SceneManager.Register("Start", _ => { });
        SceneManager.Register("Broken", _ =>
        {
            new GameObject("built before the fault");
            throw new InvalidOperationException("a damaged asset");
        });
        host.Runtime.Scenes.LoadImmediately("Start");
        var op = SceneManager.LoadSceneAsync("Broken");
        host.RunUntil(() => op.IsDone, 60);
        Assert.Equal("Broken", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("built before the fault"));
        Assert.True(log.Contains("a damaged asset", LogLevel.Exception));
        // The frames after the failed build must also run without throwing.
        host.RunFrames(3);
    }

    [Fact]
    public void Kept_and_hidden_objects_survive_a_load_and_others_do_not()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => { });
        host.Runtime.Scenes.LoadImmediately("A");
        var kept = new GameObject("kept");
        var keptChild = new GameObject("keptChild", kept.Transform);
        // Only the parent is marked; the child survives through its place in the hierarchy.
        EngineObject.DontDestroyOnLoad(kept);
        var hidden = GameObject.CreateHidden("hidden");
        var plain = new GameObject("plain");

        SceneManager.LoadScene("B");
        host.RunUntil(() => SceneManager.ActiveScene.Name == "B", 20);
        host.Step();
        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.True(hidden.IsAlive);
        Assert.False(plain.IsAlive);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Null(GameObject.Find("hidden")); // hidden objects are never found
    }
}

internal static class ProbeExtensions
{
    /// <summary>
    /// Runs after AddComponent has returned, so the "new.awake" entry relies on Awake being held
    /// back until the builder has set the journal and tag; an earlier hook would write
    /// "probe.awake" to the probe's own list.
    /// </summary>
    public static Probe Init(this Probe p, List<string> journal, string tag) { p.Journal = journal; p.Tag = tag; return p; }
}
