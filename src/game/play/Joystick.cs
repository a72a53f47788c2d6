using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Entities;
using Zembrook.Engine.Ui;
using Zembrook.Simulation;
using EntityWorld = Zembrook.Engine.Entities.World;

namespace Zembrook.Play;

/// <summary>
/// The on-screen joystick the player steers with: its ring jumps to where the finger lands, trails a finger that
/// drags far beyond it and goes back when released. The keys steer it too while no finger is down.
/// </summary>
public sealed class VisibleDynamicJoystick : FloatingJoystick
{
    public const float StartMoveThreshold = 10f;

    /// <summary>How far left of the centre the ring rests in a landscape window, as a share of the area's width.</summary>
    public const float LandscapeRestShift = 0.3f;

    private Vector2 _portraitRest;

    protected override void Start()
    {
        MoveThreshold = StartMoveThreshold;
        base.Start();
        _portraitRest = FixedPosition;
        Background?.GameObject.SetActive(true);
        FollowWindowShape();
    }

    protected override void LateUpdate() => FollowWindowShape();

    // a landscape window puts the hole just above where the ring rests in portrait: there it rests to the left
    private void FollowWindowShape()
    {
        if (GetComponent<RectTransform>() is not { } area) return;
        var size = area.Size;
        var rest = size.X > size.Y ? _portraitRest with { X = _portraitRest.X - size.X * LandscapeRestShift } : _portraitRest;
        if (rest != FixedPosition) SetFixedPosition(rest);
    }
}

/// <summary>Mirrors the joystick's direction into the entity world's <see cref="JoystickInputComponent"/>.</summary>
public sealed class JoystickInputProvider : Behaviour
{
    internal Joystick? joystick;

    private EntityManager? _entityManager;
    private EntityQuery? _inputQuery;

    protected override void Start()
    {
        if (EntityWorld.Default is not { IsCreated: true } world) return;
        _entityManager = world.EntityManager;
        _inputQuery = _entityManager.CreateEntityQuery(new EntityQueryBuilder().WithAll<JoystickInputComponent>());
        if (_inputQuery.CalculateEntityCount() == 0) _entityManager.AddComponentData(_entityManager.CreateEntity(), new JoystickInputComponent());
    }

    protected override void Update()
    {
        if (joystick is not { IsAlive: true } j || _entityManager is not { } em || _inputQuery is not { } q) return;
        if (EntityWorld.Default?.EntityManager != em) return;
        if (q.TryGetFirstEntity(out var e)) em.SetComponentData(e, new JoystickInputComponent { Value = new Vector2(j.Horizontal, j.Vertical) });
    }
}
