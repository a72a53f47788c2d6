using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Animation;
using Zembrook.Engine.Rendering;
using Zembrook.Foundation;

namespace Zembrook.Town;

/// <summary>
/// The motions of the animated models' states, made by code. Each state moves the model's pose node about its place
/// (a figure's idle sway, a vehicle's rumble, the tumbles of a model falling into a hole) and turns its named parts
/// about their pivots: a figure's or a dog's legs and arms swing in the walk, a vehicle's wheels roll at its path
/// speed in the drive, and limbs flail in a fall. A state the game does not know stands still; a part a state does
/// not move rests.
/// </summary>
public static class CompanionMotions
{
    public const string PoseNode = "Pose";
    /// <summary>The animator's float parameter holding the path speed the walk and the drive keep pace with.</summary>
    public const string SpeedParameter = "Speed";
    public static readonly int SpeedHash = Animator.StringToHash(SpeedParameter);
    /// <summary>Distance one whole walk cycle (two steps) covers.</summary>
    public const float StrideLength = 1.2f;
    public const float LegSwing = 0.5f, ArmSwing = 0.4f;

    private const float Tau = MathF.PI * 2f;

    /// <summary>How a part moves: legs and arms swing in one of two opposite phases, wheels roll.</summary>
    public enum PartKind { Rest, Leg, Arm, Wheel }

    /// <summary>The parts the motions know, with the phase (+1 or -1) each swings in: a figure's arms swing against its legs, a dog trots on its diagonals.</summary>
    private static readonly Dictionary<string, (PartKind Kind, float Phase)> s_parts = new(StringComparer.Ordinal)
    {
        ["LegL"] = (PartKind.Leg, 1f), ["LegR"] = (PartKind.Leg, -1f),
        ["ArmL"] = (PartKind.Arm, -1f), ["ArmR"] = (PartKind.Arm, 1f),
        ["LegFL"] = (PartKind.Leg, 1f), ["LegBR"] = (PartKind.Leg, 1f),
        ["LegFR"] = (PartKind.Leg, -1f), ["LegBL"] = (PartKind.Leg, -1f),
        ["WheelFL"] = (PartKind.Wheel, 1f), ["WheelFR"] = (PartKind.Wheel, 1f),
        ["WheelBL"] = (PartKind.Wheel, 1f), ["WheelBR"] = (PartKind.Wheel, 1f),
    };

    public static (PartKind Kind, float Phase) KindOf(string part) => s_parts.TryGetValue(part, out var k) ? k : (PartKind.Rest, 0f);

    /// <summary>Walk cycles completed after <paramref name="t"/> seconds at <paramref name="speed"/>; a model without a speed walks one cycle a second.</summary>
    public static float WalkCycles(float speed, float t) => speed > 0f && float.IsFinite(speed) ? speed * t / StrideLength : t;

    /// <summary>Radians a wheel of <paramref name="radius"/> has rolled after <paramref name="t"/> seconds at <paramref name="speed"/>, forwards about its axle.</summary>
    public static float WheelAngle(float speed, float radius, float t) => radius > 0f && float.IsFinite(speed) ? speed * t / radius : 0f;

    /// <summary>Every state the motions know; each animated model has them all, whatever its asset plays first.</summary>
    public static readonly string[] States = ["Idle", "Walk", "Drive", "Fall", "FallSpin", "FallWave", "Tumble"];

    public static (Vector3 Offset, Quaternion Rotation) Pose(string state, float t) => state switch
    {
        "Idle" => (new Vector3(0f, 0.03f * MathF.Sin(Tau * 0.8f * t), 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * MathF.Sin(Tau * 0.4f * t))),
        // the body bobs twice a cycle, once per step
        "Walk" => (new Vector3(0f, 0.04f * MathF.Abs(MathF.Sin(Tau * 0.5f * t)), 0f), Quaternion.Identity),
        "Drive" => (new Vector3(0f, 0.025f * MathF.Abs(MathF.Sin(Tau * 3f * t)), 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.015f * MathF.Sin(Tau * 1.5f * t))),
        // head over heels, forwards
        "Fall" => (Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tau * 1.2f * t)),
        // a pirouette, leaning out
        "FallSpin" => (Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Tau * 2f * t) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f)),
        // rocking from side to side
        "FallWave" => (Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f * MathF.Sin(Tau * 3f * t))),
        // a vehicle rolling over
        "Tumble" => (Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tau * 0.8f * t) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Tau * 0.25f * t)),
        _ => (Vector3.Zero, Quaternion.Identity),
    };

    /// <summary>
    /// The angle (radians, about the part's x axis, positive swinging forwards) of a part in a state, <paramref name="t"/>
    /// seconds into it, for a model going at <paramref name="speed"/> on wheels of <paramref name="wheelRadius"/>.
    /// </summary>
    public static float PartAngle(string state, string part, float t, float speed, float wheelRadius)
    {
        var (kind, sign) = KindOf(part);
        return PartAngle(state, kind, sign, t, speed, wheelRadius);
    }

    private static float PartAngle(string state, PartKind kind, float sign, float t, float speed, float wheelRadius)
    {
        bool falling = state is "Fall" or "FallSpin" or "FallWave" or "Tumble";
        return kind switch
        {
            PartKind.Leg when state == "Walk" => sign * LegSwing * MathF.Sin(Tau * WalkCycles(speed, t)),
            PartKind.Arm when state == "Walk" => sign * ArmSwing * MathF.Sin(Tau * WalkCycles(speed, t)),
            PartKind.Wheel when state == "Drive" => WheelAngle(speed, wheelRadius, t),
            // kicking and waving, arms thrown up
            PartKind.Leg when falling => sign * 0.7f * MathF.Sin(Tau * 3f * t),
            PartKind.Arm when falling => -2.6f + sign * 0.4f * MathF.Sin(Tau * 4f * t),
            // wheels spinning free
            PartKind.Wheel when falling => Tau * 2f * t,
            _ => 0f,
        };
    }

    /// <summary>A model's pose node and its moving parts, found once when its animator is made.</summary>
    private sealed class Rig(Transform pose, Transform[] parts, float wheelRadius, Animator animator)
    {
        private readonly (PartKind Kind, float Phase)[] _kinds = parts.Select(p => KindOf(p.GameObject.Name)).ToArray();

        public void Sample(string state, float t)
        {
            var (offset, rotation) = Pose(state, t);
            pose.LocalPosition = offset;
            pose.LocalRotation = rotation;
            if (parts.Length == 0) return;
            // the wheels roll with the ground, so their radius counts at the model's own scale
            float speed = animator.GetFloat(SpeedHash), radius = wheelRadius * animator.Transform.LocalScale.Y;
            for (int i = 0; i < parts.Length; i++)
                parts[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, PartAngle(state, _kinds[i].Kind, _kinds[i].Phase, t, speed, radius));
        }
    }

    /// <summary>An animator on <paramref name="model"/> moving its pose node and its named parts, with the asset's states, playing its default.</summary>
    public static Animator Attach(GameObject model, Transform pose, AnimatorSO asset)
    {
        var animator = model.AddComponent<Animator>();
        var parts = pose.Children.Where(c => KindOf(c.GameObject.Name).Kind != PartKind.Rest).ToArray();
        var wheel = parts.FirstOrDefault(p => KindOf(p.GameObject.Name).Kind == PartKind.Wheel)?.GetComponent<MeshFilter>()?.SharedMesh;
        var rig = new Rig(pose, parts, wheel is null ? 0f : wheel.Bounds.Extents.Y, animator);
        animator.BlendTarget = pose;
        animator.BlendParts = parts;
        foreach (var state in asset.FallingAnimations.Append(asset.DefaultAnimation).Concat(States))
            if (!string.IsNullOrEmpty(state) && !animator.HasState(state)) animator.AddState(state, new AnimatorController(state, (_, t) => rig.Sample(state, t)));
        // a model without a default state stands as it was made until told to play one
        if (!string.IsNullOrEmpty(asset.DefaultAnimation)) animator.Play(asset.DefaultAnimation);
        return animator;
    }
}
