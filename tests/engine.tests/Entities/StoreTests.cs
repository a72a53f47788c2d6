/*
 * Checks how the entity store behaves when driven through EntityManager: what happens to values,
 * references and enabled bits across structural changes, what queries match and in which order,
 * and when entities and blobs really go away. Each test makes its own world, disposes it at the
 * end and shares no state with the others, so entity ids and counts start afresh. The usual path
 * is to create entities, change their component sets, then read back through the manager, a lookup
 * or a query. Several steps depend on earlier ones having moved entities between archetypes or
 * left the store unlocked.
 */
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Tests.Entities;

public class StoreTests
{
    [Fact]
    public void Values_survive_adding_and_removing_other_components()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var es = new Entity[50];
        for (int i = 0; i < es.Length; i++)
        {
            es[i] = em.CreateEntity(typeof(Health));
            em.SetComponentData(es[i], new Health(i));
        }
        // Adding Speed moves the even entities to another archetype, and the destroys that follow
        // open holes in both. Each survivor's values must follow it through these moves.
        for (int i = 0; i < es.Length; i += 2) em.AddComponentData(es[i], new Speed { Value = i });
        for (int i = 0; i < es.Length; i += 3) em.DestroyEntity(es[i]);
        for (int i = 0; i < es.Length; i++)
        {
            // i = 0 and 6 got Speed and were then destroyed, 4 keeps both values, and 5 has Health
            // alone.
            if (i % 3 == 0) { Assert.False(em.Exists(es[i])); continue; }
            Assert.Equal(i, em.GetComponentData<Health>(es[i]).Value);
            Assert.Equal(i % 2 == 0, em.HasComponent<Speed>(es[i]));
            if (i % 2 == 0) Assert.Equal(i, em.GetComponentData<Speed>(es[i]).Value);
        }
        // Entity 2 is even and no multiple of 3, so it is alive and holds both components at this
        // point.
        em.RemoveComponent<Speed>(es[2]);
        Assert.False(em.HasComponent<Speed>(es[2]));
        Assert.Equal(2, em.GetComponentData<Health>(es[2]).Value);
    }

    [Fact]
    public void A_stale_reference_never_matches_the_entity_that_reuses_its_slot()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var old = em.CreateEntity(typeof(Health));
        em.DestroyEntity(old);
        var fresh = em.CreateEntity(typeof(Health));
        // The slot is reused at once, so the index alone can't tell the two apart. Equality has to
        // take in more than the index.
        Assert.Equal(old.Index, fresh.Index);
        Assert.NotEqual(old, fresh);
        Assert.False(em.Exists(old));
        // Asking about a stale reference answers false, while reading data through it throws.
        Assert.False(em.HasComponent<Health>(old));
        Assert.Throws<ArgumentException>(() => em.GetComponentData<Health>(old));
        var lookup = em.GetComponentLookup<Health>();
        Assert.False(lookup.HasComponent(old));
        Assert.True(lookup.HasComponent(fresh));
        Assert.False(em.Exists(Entity.Null));
    }

    [Fact]
    public void Index_numbers_stay_the_same_for_an_entity_s_life()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var e = em.CreateEntity(typeof(Health));
        int index = e.Index;
        // The extra entities fill up the store around e, and the three changes after them each
        // move it to another archetype. The reference taken at the start must still find it.
        for (int i = 0; i < 100; i++) em.CreateEntity(typeof(Health));
        em.AddComponent<Speed>(e);
        em.AddComponent<Marked>(e);
        em.RemoveComponent<Health>(e);
        Assert.True(em.Exists(e));
        Assert.Equal(index, e.Index);
    }

    [Fact]
    public void Enableable_presence_and_enabled_bit_are_distinct()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var on = em.CreateEntity(typeof(Glow));
        var off = em.CreateEntity(typeof(Glow));
        em.SetComponentEnabled<Glow>(off, false);
        var none = em.CreateEntity(typeof(Health));

        // A query on the plain type matches by presence and ignores the enabled bit; the other two
        // builders also test the bit.
        var present = em.CreateEntityQuery(typeof(Glow));
        var enabled = em.CreateEntityQuery(new EntityQueryBuilder().WithEnabled<Glow>());
        var disabled = em.CreateEntityQuery(new EntityQueryBuilder().WithDisabled<Glow>());
        Assert.Equal([on, off], present.ToEntityArray());
        Assert.Equal([on], enabled.ToEntityArray());
        Assert.Equal([off], disabled.ToEntityArray());

        Assert.True(em.HasComponent<Glow>(off));
        Assert.False(em.IsComponentEnabled<Glow>(off));
        var lookup = em.GetComponentLookup<Glow>();
        Assert.True(lookup.IsComponentEnabled(on));
        // The lookup writes through to the store, so the query built earlier sees the change
        // without being made again.
        lookup.SetComponentEnabled(on, false);
        Assert.True(enabled.IsEmpty);
        // The component is still present on both entities, and this check ignores the enabled bit
        // where IsEmpty respects it.
        Assert.False(enabled.IsEmptyIgnoreFilter);

        // the bit travels with structural changes and with instantiation
        em.AddComponent<Speed>(off);
        Assert.False(em.IsComponentEnabled<Glow>(off));
        var copy = em.Instantiate(off);
        Assert.False(em.IsComponentEnabled<Glow>(copy));
        // An entity without the component is an error here, not a plain false.
        Assert.Throws<ArgumentException>(() => em.IsComponentEnabled<Glow>(none));
        // This entity does have Health, so it is the type that is refused, not a missing
        // component.
        Assert.Throws<ArgumentException>(() => em.SetComponentEnabled<Health>(none, false));
    }

    [Fact]
    public void Disabled_entities_are_skipped_by_queries_but_seen_by_lookups_and_exists()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var a = em.CreateEntity(typeof(Health));
        var b = em.CreateEntity(typeof(Health), typeof(Disabled));
        var q = em.CreateEntityQuery(typeof(Health));
        // There are two ways to reach a disabled entity: this option, which returns enabled and
        // disabled ones alike, or naming Disabled in the query as below, which returns only the
        // disabled ones.
        var all = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<Health>().WithOptions(EntityQueryOptions.IncludeDisabledEntities));
        var onlyDisabled = em.CreateEntityQuery(typeof(Health), typeof(Disabled));
        Assert.Equal([a], q.ToEntityArray());
        Assert.Equal([a, b], all.ToEntityArray());
        Assert.Equal([b], onlyDisabled.ToEntityArray());
        Assert.True(em.Exists(b));
        Assert.True(em.GetComponentLookup<Health>().HasComponent(b));
        em.RemoveComponent<Disabled>(b);
        // Removing the marker is enough to bring b back into a query that was created while it was
        // hidden.
        Assert.Equal([a, b], q.ToEntityArray());
    }

    [Fact]
    public void Instantiating_a_prefab_copies_everything_but_the_marker()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        // The prefab gets one component of each storage kind (tag, plain value, buffer, managed,
        // shared), because each has to be copied in its own way.
        var prefab = em.CreateEntity(typeof(Prefab), typeof(Health), typeof(Marked));
        em.SetComponentData(prefab, new Health(7));
        em.AddBuffer<Number>(prefab).Add(new Number { Value = 3 });
        em.AddComponentData(prefab, new Label { Text = "x" });
        em.AddSharedComponent(prefab, new Look { Mesh = 4 });
        var q = em.CreateEntityQuery(typeof(Health));
        // The prefab has Health but queries skip it by default, which is why the count below is
        // 300 and not 301.
        Assert.True(q.IsEmpty);

        var copies = em.Instantiate(prefab, 300);
        Assert.Equal(300, q.CalculateEntityCount());
        foreach (var c in copies)
        {
            Assert.False(em.HasComponent<Prefab>(c));
            Assert.True(em.HasComponent<Marked>(c));
            Assert.Equal(7, em.GetComponentData<Health>(c).Value);
            Assert.Equal(4, em.GetSharedComponent<Look>(c).Mesh);
            Assert.Equal("x", em.GetComponentData<Label>(c)!.Text);
            Assert.Equal([new Number { Value = 3 }], em.GetBuffer<Number>(c).ToArray());
        }
        // buffers are copied, not shared
        em.GetBuffer<Number>(copies[0]).Add(new Number { Value = 9 });
        Assert.Equal(1, em.GetBuffer<Number>(copies[1]).Length);
        Assert.Equal(1, em.GetBuffer<Number>(prefab).Length);
        // Entity equality covers the whole reference, so this proves that no entity was handed out
        // twice.
        Assert.Equal(copies.Length, copies.Distinct().Count());
    }

    [Fact]
    public void Linked_groups_are_instantiated_with_references_remapped_and_destroyed_together()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var root = em.CreateEntity(typeof(Prefab), typeof(Health));
        var child = em.CreateEntity(typeof(Prefab), typeof(Owner), typeof(Parent));
        // Not a member of the group, so it serves as the control: a reference to it must come
        // through instantiation unchanged.
        var outside = em.CreateEntity(typeof(Health));
        em.SetComponentData(child, new Owner { Value = root, Tag = 5 });
        em.SetComponentData(child, new Parent { Value = root });
        var group = em.AddBuffer<LinkedEntityGroup>(root);
        // The group lists the root itself first, and the copied group keeps that order, so element
        // 0 is the new root and element 1 the new child.
        group.Add(root);
        group.Add(child);
        em.AddBuffer<Item>(root).Add(new Item { Target = child, N = 1 });
        em.GetBuffer<Item>(root).Add(new Item { Target = outside, N = 2 });

        var copy = em.Instantiate(root);
        var copyGroup = em.GetBuffer<LinkedEntityGroup>(copy).ToArray();
        Assert.Equal(2, copyGroup.Length);
        Assert.Equal(copy, copyGroup[0].Value);
        var copyChild = copyGroup[1].Value;
        Assert.NotEqual(child, copyChild);
        Assert.False(em.HasComponent<Prefab>(copyChild));
        // The reference inside the component now points at the new root, while the plain Tag
        // beside it is copied as it is.
        Assert.Equal(new Owner { Value = copy, Tag = 5 }, em.GetComponentData<Owner>(copyChild));
        Assert.Equal(copy, em.GetComponentData<Parent>(copyChild).Value);
        // References inside buffer elements are remapped by the same rule as those in components.
        var items = em.GetBuffer<Item>(copy).ToArray();
        Assert.Equal(copyChild, items[0].Target);
        Assert.Equal(outside, items[1].Target); // outside the group: left alone
        // the template is untouched
        Assert.Equal(root, em.GetComponentData<Owner>(child).Value);

        // Destroying the copied root takes its child along through the copied group. The
        // template's own group is separate, so root and child live on.
        em.DestroyEntity(copy);
        Assert.False(em.Exists(copy));
        Assert.False(em.Exists(copyChild));
        Assert.True(em.Exists(root) && em.Exists(child) && em.Exists(outside));
    }

    [Fact]
    public void Destroying_an_entity_with_cleanup_components_leaves_a_shell_until_they_are_removed()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var e = em.CreateEntity(typeof(Health), typeof(Marked));
        // Keepsake and KeepsakeTag are the cleanup components. With two of them the test can show
        // that the shell lasts until the last one is removed, not just the first.
        em.AddComponentData(e, new Keepsake { Id = 42 });
        em.AddComponent<KeepsakeTag>(e);
        var healthQ = em.CreateEntityQuery(typeof(Health));
        // Requires no component and lifts the disabled and prefab exclusions, so an empty result
        // means that the shell is hidden by a rule of its own.
        var everything = em.CreateEntityQuery(new EntityQueryBuilder().WithOptions(EntityQueryOptions.IncludeDisabledEntities | EntityQueryOptions.IncludePrefab));
        // Naming a cleanup component makes the shell visible to a query, and leaving out Health
        // separates shells from living holders of Keepsake.
        var shells = em.CreateEntityQuery(new EntityQueryBuilder().WithAll<Keepsake>().WithNone<Health>());

        em.DestroyEntity(e);
        Assert.True(em.Exists(e));
        Assert.False(em.HasComponent<Health>(e));
        Assert.False(em.HasComponent<Marked>(e));
        Assert.Equal(42, em.GetComponentData<Keepsake>(e).Id);
        Assert.True(healthQ.IsEmpty);
        Assert.True(everything.IsEmpty); // ordinary queries never see the shell
        Assert.Equal([e], shells.ToEntityArray());
        // A shell can be neither copied nor given ordinary components again; all that is left is
        // to remove its cleanup components.
        Assert.Throws<ArgumentException>(() => em.Instantiate(e));
        Assert.Throws<InvalidOperationException>(() => em.AddComponent<Health>(e));

        em.DestroyEntity(e); // again: nothing changes
        em.RemoveComponent<Keepsake>(e);
        Assert.True(em.Exists(e));
        // Removing the last cleanup component frees the entity itself, with no further destroy
        // call.
        em.RemoveComponent<KeepsakeTag>(e);
        Assert.False(em.Exists(e));
        Assert.Equal(0, em.EntityCount);
    }

    [Fact]
    public void Instantiate_does_not_copy_cleanup_components()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var e = em.CreateEntity(typeof(Health), typeof(Keepsake));
        // The copy carries only Health, so destroying it removes it at once and leaves no shell.
        var c = em.Instantiate(e);
        Assert.False(em.HasComponent<Keepsake>(c));
        em.DestroyEntity(c);
        Assert.False(em.Exists(c));
    }

    [Fact]
    public void A_structural_change_while_a_query_is_iterated_throws_and_the_lock_is_released_after()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        // The query must not be empty, or the callbacks below would never run and nothing would
        // throw.
        for (int i = 0; i < 3; i++) em.CreateEntity(typeof(Health));
        var q = em.CreateEntityQuery(typeof(Health));
        // The exception leaves the foreach early, which disposes the enumerator. The lock has to
        // be released on that path too, or the later changes in this test would be refused.
        var ex = Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var chunk in q.GetChunks())
                em.AddComponent<Speed>(chunk.GetEntities()[0]);
        });
        Assert.Contains("EntityCommandBuffer", ex.Message);
        Assert.Throws<InvalidOperationException>(() => q.ForEach(e => em.DestroyEntity(e)));
        var ecb = new EntityCommandBuffer();
        var first = q.GetFirstEntity();
        ecb.AddComponent<Speed>(first);
        // Playback makes structural changes, so it is refused during iteration like a direct call,
        // and it must fail without using up the recorded command.
        Assert.Throws<InvalidOperationException>(() => q.ForEach(_ => ecb.Playback(em)));
        Assert.Equal(1, ecb.Count); // kept for a later playback
        // The same buffer now succeeds, showing both that the command was kept and that the failed
        // ForEach left no lock.
        ecb.Playback(em);
        Assert.True(em.HasComponent<Speed>(first));
        em.RemoveComponent<Speed>(first);
        // writing values is fine while iterating
        q.ForEach((ref Health h) => h.Value++);
        em.CreateEntity(typeof(Health));
        Assert.Equal(4, q.CalculateEntityCount());
    }

    [Fact]
    public void Iteration_follows_archetype_creation_then_chunk_then_slot_order()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var a1 = em.CreateEntity(typeof(Health));
        var b1 = em.CreateEntity(typeof(Health), typeof(Speed));
        var a2 = em.CreateEntity(typeof(Health));
        var b2 = em.CreateEntity(typeof(Health), typeof(Speed));
        // Creation alternates between the two archetypes, yet the result is grouped: the Health
        // archetype came first, so both of its entities precede the Health and Speed ones.
        Assert.Equal([a1, a2, b1, b2], em.CreateEntityQuery(typeof(Health)).ToEntityArray());
        em.DestroyEntity(a1); // last slot moves into the hole
        Assert.Equal([a2, b1, b2], em.CreateEntityQuery(typeof(Health)).ToEntityArray());
    }

    /// <summary>
    /// A spec is a list of clauses split by semicolons, each a kind, a colon and type names split
    /// by commas. For "all:Health;any:Speed,Marked;none:Marked", h fails any, hm and hsm fail none,
    /// and s lacks Health, which leaves hs.
    /// </summary>
    [Theory]
    [InlineData("all:Health", "h,hs,hm,hsm")]
    [InlineData("all:Health,Speed", "hs,hsm")]
    [InlineData("all:Health;none:Speed", "h,hm")]
    [InlineData("any:Speed,Marked", "hs,hm,hsm,s")]
    [InlineData("all:Health;any:Speed,Marked;none:Marked", "hs")]
    public void Queries_combine_all_any_and_none(string spec, string expected)
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var names = new Dictionary<Entity, string>
        {
            [em.CreateEntity(typeof(Health))] = "h",
            [em.CreateEntity(typeof(Health), typeof(Speed))] = "hs",
            [em.CreateEntity(typeof(Health), typeof(Marked))] = "hm",
            [em.CreateEntity(typeof(Health), typeof(Speed), typeof(Marked))] = "hsm",
            [em.CreateEntity(typeof(Speed))] = "s",
        };
        var types = new Dictionary<string, ComponentType> { ["Health"] = typeof(Health), ["Speed"] = typeof(Speed), ["Marked"] = typeof(Marked) };
        var b = new EntityQueryBuilder();
        foreach (var part in spec.Split(';'))
        {
            var kv = part.Split(':');
            // A type name missing from the dictionary throws here, so a new case may need an entry
            // above.
            var list = kv[1].Split(',').Select(n => types[n]).ToArray();
            // A kind other than all or any is taken as none.
            if (kv[0] == "all") b.WithAll(list);
            else if (kv[0] == "any") b.WithAny(list);
            else b.WithNone(list);
        }
        // Both sides are sorted, so the cases test which entities match and not their order.
        var got = em.CreateEntityQuery(b).ToEntityArray().Select(e => names[e]).OrderBy(x => x);
        Assert.Equal(expected.Split(',').OrderBy(x => x), got);
    }

    [Fact]
    public void Singletons_first_entity_and_component_arrays()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        // With no match the Try form returns false while the plain form throws. Having two
        // matches, further down, is an error as well.
        Assert.False(em.TryGetSingleton<Health>(out _));
        Assert.Throws<InvalidOperationException>(() => em.GetSingleton<Health>());
        var a = em.CreateEntity(typeof(Health));
        // Writes to the entity that already holds Health, as the entity check below confirms.
        em.SetSingleton(new Health(3));
        Assert.Equal(3, em.GetSingleton<Health>().Value);
        Assert.Equal(a, em.GetSingletonEntity<Health>());
        var b = em.CreateEntity(typeof(Health));
        em.SetComponentData(b, new Health(4));
        Assert.Throws<InvalidOperationException>(() => em.GetSingleton<Health>());
        var q = em.CreateEntityQuery(typeof(Health));
        Assert.Equal(a, q.GetFirstEntity());
        Assert.Equal([3, 4], q.ToComponentDataArray<Health>().Select(h => h.Value));
        // Destroys all the entities the query matches in one call.
        em.DestroyEntity(q);
        Assert.True(q.IsEmpty);
        // An empty query gives Entity.Null here and does not throw, so callers have to check for
        // it.
        Assert.Equal(Entity.Null, q.GetFirstEntity());
        Assert.False(em.Exists(a));
    }

    [Fact]
    public void Blobs_are_released_when_the_last_component_holding_them_goes()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        BlobAssetReference<Layout> blob;
        using (var builder = new BlobBuilder())
        {
            // The root must be held by ref, because the writes below have to land in the builder's
            // memory and not in a local copy.
            ref var root = ref builder.ConstructRoot<Layout>();
            root.Size = 2f;
            var cells = builder.Allocate(ref root.Cells, 3);
            cells[0] = 1; cells[1] = 2; cells[2] = 3;
            blob = builder.CreateBlobAssetReference<Layout>();
        }
        // The builder is already disposed here, so the finished blob must not depend on its
        // memory.
        Assert.Equal([1, 2, 3], blob.Value.Cells.ToArray());
        var a = em.CreateEntity();
        em.AddComponentData(a, new HasLayout { Blob = blob });
        // Instantiating adds a second holder of the same blob, so destroying the first one must
        // not release it.
        var b = em.Instantiate(a);
        em.DestroyEntity(a);
        Assert.True(blob.IsCreated); // b still holds it
        Assert.Equal(2f, em.GetComponentData<HasLayout>(b).Blob.Value.Size);
        // Now the last holder goes. The local variable blob does not keep the data alive, and
        // reading through it throws afterwards.
        em.RemoveComponent<HasLayout>(b);
        Assert.False(blob.IsCreated);
        Assert.Throws<InvalidOperationException>(() => blob.Value);

        // overwriting the component lets go of the old blob
        var first = BlobAssetReference<Layout>.Create(new Layout { Size = 1 });
        var second = BlobAssetReference<Layout>.Create(new Layout { Size = 2 });
        var c = em.CreateEntity();
        em.AddComponentData(c, new HasLayout { Blob = first });
        // Writes the same blob over itself. Letting go of the old value before taking hold of the
        // new one would drop the only holder and release a blob still in use.
        em.SetComponentData(c, new HasLayout { Blob = first });
        Assert.True(first.IsCreated);
        em.SetComponentData(c, new HasLayout { Blob = second });
        Assert.False(first.IsCreated);
        Assert.True(second.IsCreated);
        // an explicit dispose is fine before the entity goes
        second.Dispose();
        // The component still refers to the disposed blob, so letting go of it here must cope with
        // one that is already released.
        em.DestroyEntity(c);
        Assert.False(second.IsCreated);
    }

    [Fact]
    public void Buffers_and_managed_components()
    {
        using var w = W.Make();
        var em = w.EntityManager;
        var e = em.CreateEntity();
        var buf = em.AddBuffer<Number>(e);
        for (int i = 0; i < 40; i++) buf.Add(new Number { Value = i });
        em.AddComponent<Health>(e); // the buffer moves with the entity
        var again = em.GetBuffer<Number>(e);
        Assert.Equal(40, again.Length);
        // The last element fills the gap, so 0, 1, 2 ... 39 becomes 39, 1, 2 ... 38.
        again.RemoveAtSwapBack(0);
        Assert.Equal(39, again[0].Value);
        // This one shifts the rest down and keeps their order, giving 1, 2 ... 38.
        again.RemoveAt(0);
        Assert.Equal(1, again[0].Value);
        // 38 elements are left, so 37 is the last valid index.
        Assert.Throws<IndexOutOfRangeException>(() => again[38]);
        Assert.True(em.GetBufferLookup<Number>().HasBuffer(e));

        var label = new Label { Text = "hi" };
        em.AddComponentData(e, label);
        // A managed component is stored by reference: the manager and the chunk both hand back the
        // very object that was added.
        Assert.Same(label, em.GetComponentData<Label>(e));
        var q = em.CreateEntityQuery(typeof(Label));
        foreach (var chunk in q.GetChunks()) Assert.Same(label, chunk.GetManaged<Label>(0));
    }
}
