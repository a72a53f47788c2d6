namespace Zembrook.Engine.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }
public enum AnimatorCullingMode { AlwaysAnimate, CullUpdateTransforms, CullCompletely }

/// <summary>
/// A procedural animation: each frame it is sampled with the animator's transform and its play time, and poses the
/// parts it finds below that transform by name (parts it does not find are left alone).
/// </summary>
public sealed class AnimatorController(string name, Action<Transform, float> sample)
{
    public string Name { get; } = name;
    public void Sample(Transform root, float time) => sample(root, time);
    public override string ToString() => Name;
}

/// <summary>The rig an animator drives; a name only, as the procedural controllers find their parts by name.</summary>
public sealed class Avatar(string name)
{
    public string Name { get; } = name;
}

/// <summary>Plays its controller on the object and its children, on scaled or unscaled time.</summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public Avatar? avatar;
    public bool applyRootMotion;
    public AnimatorUpdateMode updateMode;
    public AnimatorCullingMode cullingMode;
    public float speed = 1f;

    /// <summary>Seconds the controller has played.</summary>
    public float PlaybackTime { get; set; }

    protected internal override void Update()
    {
        if (runtimeAnimatorController is null) return;
        PlaybackTime += (updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
        runtimeAnimatorController.Sample(Transform, PlaybackTime);
    }
}
