using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Animation;
using Zembrook.Foundation;

namespace Zembrook.World;

/// <summary>
/// The motions of the animated models' states, made by code, each moving the model's pose node about its place: a
/// figure's idle sway, a vehicle's engine rumble, and the tumbles of a model falling into a hole. A state the game
/// does not know stands still.
/// </summary>
public static class CompanionMotions
{
    public const string PoseNode = "Pose";
    private const float Tau = MathF.PI * 2f;

    public static (Vector3 Offset, Quaternion Rotation) Pose(string state, float t) => state switch
    {
        "Idle" => (new Vector3(0f, 0.03f * MathF.Sin(Tau * 0.8f * t), 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * MathF.Sin(Tau * 0.4f * t))),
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

    private static AnimatorController Controller(string state) => new(state, (root, t) =>
    {
        if (root.Find(PoseNode) is not { } node) return;
        var (offset, rotation) = Pose(state, t);
        node.LocalPosition = offset;
        node.LocalRotation = rotation;
    });

    /// <summary>An animator on <paramref name="model"/> moving its pose node, with the asset's states, playing its default.</summary>
    public static Animator Attach(GameObject model, Transform pose, AnimatorSO asset)
    {
        var animator = model.AddComponent<Animator>();
        animator.BlendTarget = pose;
        foreach (var state in asset.FallingAnimations.Append(asset.DefaultAnimation).Append("Idle"))
            if (!string.IsNullOrEmpty(state)) animator.AddState(state, Controller(state));
        animator.Play(string.IsNullOrEmpty(asset.DefaultAnimation) ? "Idle" : asset.DefaultAnimation);
        return animator;
    }
}
