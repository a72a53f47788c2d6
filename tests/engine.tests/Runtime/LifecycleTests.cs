/*
 * Drives game objects through a headless host and checks when their component hooks run. Probe
 * components write each hook into a shared journal list, and the tests compare that list with the
 * expected order after creation, activation changes, destruction and frame steps. A probe records
 * only once its Journal is set, so whether awake and enable show up depends on whether the object
 * was active when the component was added. The last test covers how parent and child transforms
 * combine.
 */
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_start_comes_before_the_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        // awake and enable already ran when the component was added (journal was swapped after): check the rest
        host.Step();
        host.Step();
        Assert.Equal(["probe.start", "probe.update", "probe.update"], journal);
        // Disable and enable run inside SetActive without a step, and start is not repeated on
        // reactivation.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["probe.start", "probe.update", "probe.update", "probe.disable", "probe.enable"], journal);
    }

    [Fact]
    public void A_destroyed_object_stays_for_the_rest_of_the_frame_and_is_gone_after()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("doomed");
        var child = new GameObject("child", go.Transform);
        child.AddComponent<Probe>().Journal = journal;
        host.Step();
        // Drops the start and update of the first step, leaving only what follows the Destroy
        // call.
        journal.Clear();

        // Destroy takes effect in the next step: the child still gets one update there, then
        // disable and destroy, although only its parent was named.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        Assert.Same(go, GameObject.Find("doomed"));
        host.Step();
        Assert.False(go.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(GameObject.Find("doomed"));
        Assert.Equal(["probe.update", "probe.disable", "probe.destroy"], journal);
        Assert.Equal("doomed", go.Name); // still callable
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_find_respects_activity()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // Under an inactive parent the added probe does not wake yet, so the journal is in place
        // in time to record awake.
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<Probe>().Journal = journal;
        Assert.Empty(journal);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        parent.SetActive(true);
        Assert.Equal(["probe.awake", "probe.enable"], journal);
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Template_builds_children_before_anything_wakes()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new Template("tree", go =>
        {
            // While the template's builder runs, hooks are held back even though the object is
            // active, so setting Journal after AddComponent still catches awake.
            go.AddComponent<Probe>().Journal = journal;
            var leaf = new GameObject("leaf", go.Transform);
            journal.Add("built leaf");
            leaf.AddComponent<Probe>().Journal = journal;
        });
        var inst = template.Instantiate();
        Assert.Equal(["built leaf", "probe.awake", "probe.enable", "probe.awake", "probe.enable"], journal);
        Assert.NotNull(inst.Transform.Find("leaf"));
    }

    [Fact]
    public void Transforms_compose_parent_and_child()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        // The parent's scale applies to the child's offset: 10 + 2 * 1 = 12.
        Assert.Equal(new System.Numerics.Vector3(12, 0, 0), child.Transform.Position);
        // Detaching keeps the world placement, so the parent's scale of 2 moves into the child's
        // own LocalScale.
        child.Transform.SetParent(null);
        Assert.Equal(new System.Numerics.Vector3(12, 0, 0), child.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), child.Transform.LocalScale);
    }
}
