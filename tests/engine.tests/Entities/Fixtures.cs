/*
 * Supplies the small components, the journaling system base and the world factory that the entity
 * tests share. The component types differ by the interface they implement, which decides how the
 * world treats them, as when cleanup data outlives a destroy. Owner, Pair and Item hold Entity
 * fields directly, nested and in buffer elements, so remapping can be checked at each depth.
 */
using Zembrook.Engine.Entities;

namespace Zembrook.Engine.Tests.Entities;

public struct Health : IComponentData { public int Value; public Health(int v) => Value = v; }
public struct Speed : IComponentData { public float Value; }
public struct Marked : IComponentData { }
public struct Other : IComponentData { }
public struct Glow : IComponentData, IEnableableComponent { public float Strength; }
public struct Owner : IComponentData { public Entity Value; public int Tag; }
public struct Pair : IComponentData { public int A; public Owner Inner; public Entity Second; }
public struct Item : IBufferElementData { public Entity Target; public int N; }
public struct Number : IBufferElementData { public int Value; }
public sealed class Label : IComponentData { public string Text = ""; }
public struct Keepsake : ICleanupComponentData { public int Id; }
public struct KeepsakeTag : ICleanupComponentData { }
public struct Look : ISharedComponentData { public int Mesh; }

public struct Layout { public BlobArray<int> Cells; public float Size; }
public struct HasLayout : IComponentData { public BlobAssetReference<Layout> Blob; }

[DisableAutoCreation]
public abstract class JournalSystem : SystemBase
{
    public List<string> Journal = new();
    /// <summary>
    /// GetType gives the runtime class, so a subclass Foo logs "Foo.update"; an override that skips
    /// the base call leaves no entry.
    /// </summary>
    protected void Note(string what) => Journal.Add(GetType().Name + "." + what);
    protected override void OnStartRunning() => Note("start");
    protected override void OnStopRunning() => Note("stop");
    protected override void OnUpdate() => Note("update");
}

internal static class W
{
    public static World Make(params Type[] systems) => new("test", systems);
}
