using System.Numerics;
using Zembrook.Engine;

namespace Zembrook.Play;

/// <summary>Bobs and sways a part of an add-on around the pose it started in.</summary>
public sealed class Wobble : Behaviour
{
    public Vector3 MoveAmplitude;
    public Vector3 TurnAmplitude;
    public float Frequency = 1f;
    public float Phase;

    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private float _time;

    protected override void Start()
    {
        _basePosition = Transform.LocalPosition;
        _baseRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        float s = MathF.Sin((_time * Frequency + Phase) * MathF.Tau);
        Transform.LocalPosition = _basePosition + MoveAmplitude * s;
        // a part without a sway keeps whatever else turns it (a rotator)
        if (TurnAmplitude != Vector3.Zero) Transform.LocalRotation = _baseRotation * MathUtil.FromEulerDegrees(TurnAmplitude * s);
    }
}
