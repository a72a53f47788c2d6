/*
 * Checks what an EntityCommandBuffer does to a world when its recorded commands are played back. A
 * test builds a world through W.Make, records commands against real or deferred entities, calls
 * Playback with the world's EntityManager, then reads the result back through that manager.
 * Nothing recorded reaches the world before Playback, so the order of recording, playing and
 * asserting matters. The tests cover stale targets, cleanup components, remapping of deferred
 * entities, parallel sort keys and reuse of a played buffer. PendingCommandTests instead queries a
 * buffer before it plays.
 */
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Tests.Entities;

public class CommandBufferTests
{
    /// <summary>
    /// A value needs both an InlineData row and a switch branch in Playback_rules. The switch has
    /// no default, so a value without a branch would pass on the shared checks at the end alone.
    /// </summary>
    public enum Case { AddPresentSets, RemoveAbsentIsNoop, CommandOnDestroyedSkipped, SetAfterDestroySkipped, RecordingOrderHolds, DestroyWithCleanupLeavesShell, EnableCommand, DisableMarker }

    [Theory]
    [InlineData(Case.AddPresentSets)]
    [InlineData(Case.RemoveAbsentIsNoop)]
    [InlineData(Case.CommandOnDestroyedSkipped)]
    [InlineData(Case.SetAfterDestroySkipped)]
    [InlineData(Case.RecordingOrderHolds)]
    [InlineData(Case.DestroyWithCleanupLeavesShell)]
    [InlineData(Case.EnableCommand)]
    [InlineData(Case.DisableMarker)]
    public void Playback_rules(Case c)
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var e = em.CreateEntity(typeof(Health), typeof(Glow));
        em.SetComponentData(e, new Health(1));
        var ecb = new EntityCommandBuffer();
        // Opened before any playback, so the check after the switch sees whatever the chosen case
        // logs.
        using var log = Log.Capture();
        switch (c)
        {
            case Case.AddPresentSets:
                // The entity already has Health 1, so the add acts as a set and leaves 5.
                ecb.AddComponent(e, new Health(5));
                ecb.Playback(em);
                Assert.Equal(5, em.GetComponentData<Health>(e).Value);
                break;
            case Case.RemoveAbsentIsNoop:
                ecb.RemoveComponent<Speed>(e);
                ecb.Playback(em);
                Assert.True(em.Exists(e));
                Assert.Equal(1, em.GetComponentData<Health>(e).Value);
                break;
            case Case.CommandOnDestroyedSkipped:
                em.DestroyEntity(e);
                // The handle e is now stale. The new entity starts with Health 0, so finding 9 or
                // a Speed on it would mean a command had matched by slot alone and hit the wrong
                // entity.
                var fresh = em.CreateEntity(typeof(Health)); // takes the slot
                ecb.SetComponent(e, new Health(9));
                ecb.AddComponent<Speed>(e);
                ecb.DestroyEntity(e);
                ecb.Playback(em);
                Assert.True(em.Exists(fresh));
                Assert.Equal(0, em.GetComponentData<Health>(fresh).Value);
                Assert.False(em.HasComponent<Speed>(fresh));
                break;
            case Case.SetAfterDestroySkipped:
                ecb.DestroyEntity(e);
                // The target is still alive while this is recorded and only dies during the same
                // playback, so the skip has to be decided as the commands run.
                ecb.SetComponent(e, new Health(9));
                ecb.Playback(em);
                Assert.False(em.Exists(e));
                break;
            case Case.RecordingOrderHolds:
                // Health ends at 4 only if remove, add and set run in that order; a removal run
                // last would leave no Health to read. The Speed pair likewise ends absent only
                // when the add runs first.
                ecb.RemoveComponent<Health>(e);
                ecb.AddComponent(e, new Health(3));
                ecb.SetComponent(e, new Health(4));
                ecb.AddComponent<Speed>(e);
                ecb.RemoveComponent<Speed>(e);
                ecb.Playback(em);
                Assert.Equal(4, em.GetComponentData<Health>(e).Value);
                Assert.False(em.HasComponent<Speed>(e));
                break;
            case Case.DestroyWithCleanupLeavesShell:
                // Keepsake is a cleanup component, so the destroy strips Health but keeps the
                // entity alive as a shell. The later set still reaches Keepsake, and removing that
                // last cleanup component is what finally ends the entity.
                em.AddComponentData(e, new Keepsake { Id = 2 });
                ecb.DestroyEntity(e);
                ecb.AddComponent(e, new Speed()); // not a cleanup component: ignored on a shell
                ecb.SetComponent(e, new Keepsake { Id = 3 });
                ecb.Playback(em);
                Assert.True(em.Exists(e));
                Assert.False(em.HasComponent<Health>(e));
                Assert.False(em.HasComponent<Speed>(e));
                Assert.Equal(3, em.GetComponentData<Keepsake>(e).Id);
                ecb.RemoveComponent<Keepsake>(e);
                ecb.Playback(em);
                Assert.False(em.Exists(e));
                break;
            case Case.EnableCommand:
                ecb.SetComponentEnabled<Glow>(e, false);
                ecb.Playback(em);
                Assert.False(em.IsComponentEnabled<Glow>(e));
                break;
            case Case.DisableMarker:
                ecb.AddComponent<Disabled>(e);
                ecb.Playback(em);
                // A plain Health query leaves out entities carrying Disabled, so the only Health
                // entity disappears from it and comes back once the marker is removed.
                Assert.True(em.CreateEntityQuery(typeof(Health)).IsEmpty);
                ecb.RemoveComponent<Disabled>(e);
                ecb.Playback(em);
                Assert.False(em.CreateEntityQuery(typeof(Health)).IsEmpty);
                break;
        }
        // Playback must leave the buffer empty, including in the cases that record and play twice.
        // The log check then requires that skipped commands were skipped without an error.
        Assert.True(ecb.IsEmpty);
        Assert.DoesNotContain(log.Entries, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Setting_a_component_the_entity_lacks_is_reported_and_skipped()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var e = em.CreateEntity(typeof(Health));
        var ecb = new EntityCommandBuffer();
        ecb.SetComponent(e, new Speed { Value = 1 });
        // Recorded after the failing Speed command, so reading 2 at the end shows that playback
        // carries on past the reported error.
        ecb.SetComponent(e, new Health(2));
        using var log = Log.Capture();
        ecb.Playback(em);
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("Speed"));
        Assert.Equal(2, em.GetComponentData<Health>(e).Value);
    }

    [Fact]
    public void Deferred_entities_are_remapped_in_targets_components_and_buffer_elements()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var template = em.CreateEntity(typeof(Prefab), typeof(Health));
        var building = em.CreateEntity();
        em.AddBuffer<Item>(building);
        var ecb = new EntityCommandBuffer();

        // Both handles are placeholders until playback, so the asserts reach the real entities by
        // following stored references: building's buffer element gives the block, and the block's
        // Owner gives the made entity.
        var made = ecb.CreateEntity();
        var block = ecb.Instantiate(template);
        Assert.True(block.IsDeferred);
        ecb.AddComponent(block, new Owner { Value = made, Tag = 1 });
        // Covers a deferred reference nested one struct deep, next to building, a real entity that
        // must come through unchanged.
        ecb.AddComponent(made, new Pair { A = 2, Inner = new Owner { Value = block }, Second = building });
        ecb.AppendToBuffer(building, new Item { Target = block, N = 1 });
        var buf = ecb.AddBuffer<Item>(made);
        // These elements are written after AddBuffer was recorded but before playback, and their
        // targets must still be remapped.
        buf.Add(new Item { Target = block, N = 2 });
        buf.Add(new Item { Target = made, N = 3 });
        // The source is itself deferred, so it has to be created earlier in the same playback.
        var copyOfDeferred = ecb.Instantiate(block);
        ecb.SetComponent(copyOfDeferred, new Health(8));
        ecb.Playback(em);

        var realBlock = em.GetBuffer<Item>(building)[0].Target;
        Assert.True(em.Exists(realBlock));
        Assert.False(em.HasComponent<Prefab>(realBlock));
        var realMade = em.GetComponentData<Owner>(realBlock).Value;
        Assert.True(em.Exists(realMade));
        var pair = em.GetComponentData<Pair>(realMade);
        Assert.Equal(realBlock, pair.Inner.Value);
        Assert.Equal(building, pair.Second);
        Assert.Equal([new Item { Target = realBlock, N = 2 }, new Item { Target = realMade, N = 3 }], em.GetBuffer<Item>(realMade).ToArray());
        // The template has Prefab and is left out of the query, which leaves 0 from the block and
        // 8 from its copy.
        var healths = em.CreateEntityQuery(typeof(Health)).ToComponentDataArray<Health>().Select(h => h.Value).OrderBy(v => v);
        Assert.Equal([0, 8], healths);
    }

    [Fact]
    public void A_buffer_can_be_reused_after_playback()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var ecb = new EntityCommandBuffer();
        var a = ecb.CreateEntity();
        ecb.AddComponent(a, new Owner { Value = a });
        ecb.Playback(em);
        // If the mapping from the first playback lingered, this Owner could point at the wrong
        // entity; the loop below requires each owner to refer to itself.
        var b = ecb.CreateEntity();
        ecb.AddComponent(b, new Owner { Value = b });
        ecb.Playback(em);
        var owners = em.CreateEntityQuery(typeof(Owner));
        foreach (var e in owners.ToEntityArray()) Assert.Equal(e, em.GetComponentData<Owner>(e).Value);
        Assert.Equal(2, owners.CalculateEntityCount());
    }

    [Fact]
    public void Parallel_writers_play_back_by_sort_key_after_main_thread_commands()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var e = em.CreateEntity(typeof(Health));
        var ecb = new EntityCommandBuffer();
        var pw = ecb.AsParallelWriter();
        // The keys are recorded out of order on purpose. Playback runs the main-thread 99 first,
        // then keys 1, 2, 3, 4 and 5, so Health goes 99, 10, 30, 40, 50, 51.
        pw.SetComponent(3, e, new Health(30));
        pw.SetComponent(1, e, new Health(10));
        pw.AddComponent(2, e, new Speed { Value = 2 });
        ecb.SetComponent(e, new Health(99));
        // within one key, recording order
        pw.SetComponent(5, e, new Health(50));
        pw.SetComponent(5, e, new Health(51));
        var t = new Thread(() => pw.SetComponent(4, e, new Health(40)));
        // Joining at once makes the recording sequential: this tests commands coming from another
        // thread, not simultaneous writes.
        t.Start(); t.Join();
        ecb.Playback(em);
        Assert.Equal(51, em.GetComponentData<Health>(e).Value);
        Assert.True(em.HasComponent<Speed>(e));

        // the order of keys decides the winner whatever the thread
        pw.SetComponent(9, e, new Health(9));
        // Key 8 is recorded last yet plays before key 9, so 9 stays. The same writer is used again
        // after a playback.
        var t2 = new Thread(() => pw.SetComponent(8, e, new Health(8)));
        t2.Start(); t2.Join();
        ecb.Playback(em);
        Assert.Equal(9, em.GetComponentData<Health>(e).Value);
    }

    [Fact]
    public void Managed_and_shared_components_through_a_buffer()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var ecb = new EntityCommandBuffer();
        var e = ecb.CreateEntity();
        var label = new Label { Text = "m" };
        ecb.AddComponent(e, label);
        ecb.AddSharedComponent(e, new Look { Mesh = 2 });
        ecb.SetSharedComponent(e, new Look { Mesh = 3 });
        ecb.Playback(em);
        var real = em.CreateEntityQuery(typeof(Label)).GetSingletonEntity();
        // The managed component must arrive as the same object, not as a copy.
        Assert.Same(label, em.GetComponentData<Label>(real));
        Assert.Equal(3, em.GetSharedComponent<Look>(real).Mesh);
    }

    [Fact]
    public void Playing_back_many_mixed_commands_keeps_every_entity_consistent()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var prefab = em.CreateEntity(typeof(Prefab), typeof(Health), typeof(Speed));
        var es = em.Instantiate(prefab, 2000);
        var ecb = new EntityCommandBuffer();
        // Over 2000 entities each remainder of 5 occurs 400 times, which is where the counts below
        // come from.
        for (int i = 0; i < es.Length; i++)
        {
            switch (i % 5)
            {
                case 0: ecb.AddComponent<Marked>(es[i]); break;
                case 1: ecb.SetComponent(es[i], new Health(i)); break;
                case 2: ecb.RemoveComponent<Speed>(es[i]); break;
                case 3: ecb.DestroyEntity(es[i]); break;
                // The smallest i here is 4, so each new instance gets a negative Health, and the
                // last check can count them apart from the others.
                case 4: ecb.SetComponent(ecb.Instantiate(prefab), new Health(-i)); break;
            }
        }
        ecb.Playback(em);
        Assert.Equal(2000 - 400 + 400, em.CreateEntityQuery(typeof(Health)).CalculateEntityCount());
        Assert.Equal(400, em.CreateEntityQuery(typeof(Marked)).CalculateEntityCount());
        // Of 2000 instances 400 lose Speed and 400 are destroyed, leaving 1200; the 400 new ones
        // bring Speed from the prefab, which the query itself leaves out.
        Assert.Equal(1200 + 400, em.CreateEntityQuery(typeof(Speed)).CalculateEntityCount());
        for (int i = 1; i < es.Length; i += 5) Assert.Equal(i, em.GetComponentData<Health>(es[i]).Value);
        var negatives = em.CreateEntityQuery(typeof(Health)).ToComponentDataArray<Health>().Count(h => h.Value < 0);
        Assert.Equal(400, negatives);
    }
}

/// <summary>
/// Checks CollectLeavingEntities, which fills a set with the existing entities that a buffer's
/// pending commands will destroy or strip of a given component.
/// </summary>
public class PendingCommandTests
{
    [Fact]
    public void The_entities_a_buffer_will_destroy_or_take_a_component_from_are_known_before_it_plays()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var prefab = em.CreateEntity(typeof(Health));
        var destroyed = em.CreateEntity(typeof(Health));
        var stripped = em.CreateEntity(typeof(Health), typeof(Speed));
        var otherRemoval = em.CreateEntity(typeof(Health), typeof(Speed));
        var untouched = em.CreateEntity(typeof(Health));
        var ecb = new EntityCommandBuffer();
        var made = ecb.Instantiate(prefab);
        ecb.DestroyEntity(made);
        ecb.DestroyEntity(destroyed);
        ecb.RemoveComponent<Speed>(stripped);
        // Removes Health while the question is about Speed, so this entity must not be collected.
        ecb.RemoveComponent<Health>(otherRemoval);
        ecb.AddComponent(untouched, new Speed());
        var parallel = ecb.AsParallelWriter();
        // This entity has no Speed yet; the pending add supplies it and this removal takes it
        // away. Its presence in the result shows that commands from parallel writers are scanned
        // too.
        parallel.RemoveComponent<Speed>(0, untouched);

        var leaving = new HashSet<Entity>();
        ecb.CollectLeavingEntities(leaving, ComponentType.ReadWrite<Speed>());
        // the instantiated copy does not exist yet; the prefab it is made from stays
        Assert.Equal(new HashSet<Entity> { destroyed, stripped, untouched }, leaving);
        // Collecting must not consume the commands: the destroy still takes effect here.
        ecb.Playback(em);
        Assert.False(em.Exists(destroyed));
    }
}
