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

/// <summary>
/// Plays its controller on the object and its children, on scaled or unscaled time. It can also hold named states
/// (one controller each) with bool parameters by hashed name, and cross-fade from one state to the next: during a fade
/// both states are sampled and the local poses of <see cref="BlendTarget"/> (the object itself when unset) and of the
/// <see cref="BlendParts"/> are blended. Float parameters carry what a pose needs of the game (a speed, say).
/// A culling animator that no camera sees (<see cref="IsVisible"/>) leaves its model as it is: culling completely
/// stops its clock too, culling the transforms lets the clock run and poses the model once it is seen again.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Seconds a cross-fade's normalised time of 1 lasts.</summary>
    public const float StateLength = 1f;

    public AnimatorController? RuntimeAnimatorController;
    public Avatar? Avatar;
    public bool ApplyRootMotion;
    public AnimatorUpdateMode UpdateMode;
    public AnimatorCullingMode CullingMode;
    public float Speed = 1f;

    private readonly Dictionary<string, AnimatorController> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<int, bool> _bools = new();
    private readonly Dictionary<int, float> _floats = new();
    private Transform[] _blendParts = [];
    private (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)[] _fromPoses = [];
    private AnimatorController? _fadingFrom;
    private float _fadingFromTime, _fade, _fadeDuration;

    /// <summary>Seconds the controller has played.</summary>
    public float PlaybackTime { get; set; }

    /// <summary>The transform whose local pose a cross-fade blends.</summary>
    public Transform? BlendTarget { get; set; }

    /// <summary>Further transforms (a model's limbs, its wheels) whose local poses a cross-fade blends too.</summary>
    public IReadOnlyList<Transform> BlendParts
    {
        get => _blendParts;
        set
        {
            _blendParts = [.. value];
            _fromPoses = new (System.Numerics.Vector3, System.Numerics.Quaternion)[_blendParts.Length];
        }
    }

    private Rendering.MeshRenderer[]? _renderers;

    /// <summary>
    /// Whether an enabled camera sees one of the renderers below the animator (those there when it first looked).
    /// </summary>
    public bool IsVisible
    {
        get
        {
            _renderers ??= [.. GetComponentsInChildren<Rendering.MeshRenderer>(true)];
            foreach (var r in _renderers)
                if (r.IsActiveAndEnabled && Rendering.Camera.AnySees(r.Bounds)) return true;
            return false;
        }
    }

    /// <summary>The state playing (or faded to), null before any.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>0 at the start of a cross-fade, 1 once it is over (or without one).</summary>
    public float FadeWeight => _fadingFrom is null || _fadeDuration <= 0f ? 1f : Math.Clamp(_fade / _fadeDuration, 0f, 1f);

    /// <summary>A stable hash of a parameter name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void AddState(string name, AnimatorController controller) => _states[name] = controller;
    public bool HasState(string name) => _states.ContainsKey(name);

    public void SetBool(int hash, bool value) => _bools[hash] = value;
    public bool GetBool(int hash) => _bools.TryGetValue(hash, out var v) && v;

    public void SetFloat(int hash, float value) => _floats[hash] = value;
    public float GetFloat(int hash) => _floats.TryGetValue(hash, out var v) ? v : 0f;

    /// <summary>Enters a state at once; an unknown name is ignored.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var c)) return;
        RuntimeAnimatorController = c;
        _fadingFrom = null;
        PlaybackTime = 0f;
        CurrentState = name;
        c.Sample(Transform, 0f);
    }

    /// <summary>Fades from what plays now into the named state over <paramref name="normalisedTime"/> × the state length.</summary>
    public void CrossFade(string name, float normalisedTime)
    {
        if (!_states.TryGetValue(name, out var c)) return;
        if (RuntimeAnimatorController is null) { Play(name); return; }
        _fadingFrom = RuntimeAnimatorController;
        _fadingFromTime = PlaybackTime;
        _fade = 0f;
        _fadeDuration = MathF.Max(0f, normalisedTime) * StateLength;
        RuntimeAnimatorController = c;
        PlaybackTime = 0f;
        CurrentState = name;
    }

    protected internal override void Update()
    {
        if (RuntimeAnimatorController is null) return;
        bool culled = CullingMode != AnimatorCullingMode.AlwaysAnimate && !IsVisible;
        if (culled && CullingMode == AnimatorCullingMode.CullCompletely) return;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        PlaybackTime += dt;
        if (culled)
        {
            if (_fadingFrom is null) return;
            _fadingFromTime += dt;
            _fade += dt;
            if (_fade >= _fadeDuration) _fadingFrom = null;
            return;
        }
        if (_fadingFrom is null)
        {
            RuntimeAnimatorController.Sample(Transform, PlaybackTime);
            return;
        }
        _fadingFromTime += dt;
        _fade += dt;
        var target = BlendTarget ?? Transform;
        _fadingFrom.Sample(Transform, _fadingFromTime);
        var (p0, q0) = (target.LocalPosition, target.LocalRotation);
        for (int i = 0; i < _blendParts.Length; i++) _fromPoses[i] = (_blendParts[i].LocalPosition, _blendParts[i].LocalRotation);
        RuntimeAnimatorController.Sample(Transform, PlaybackTime);
        float w = FadeWeight;
        Blend(target, p0, q0, w);
        for (int i = 0; i < _blendParts.Length; i++) Blend(_blendParts[i], _fromPoses[i].Position, _fromPoses[i].Rotation, w);
        if (_fade >= _fadeDuration) _fadingFrom = null;
    }

    private static void Blend(Transform t, System.Numerics.Vector3 fromPosition, System.Numerics.Quaternion fromRotation, float w)
    {
        t.LocalPosition = System.Numerics.Vector3.Lerp(fromPosition, t.LocalPosition, w);
        t.LocalRotation = System.Numerics.Quaternion.Slerp(fromRotation, t.LocalRotation, w);
    }
}
