using Zembrook.Engine;
using Zembrook.Engine.Ui;

namespace Zembrook.Foundation;

/// <summary>
/// Keeps a portrait-laid canvas its full reference height in a window wider than the reference's shape (a landscape
/// window): there it matches the height, so nothing laid out top to bottom runs into its neighbours, and what
/// stretches across takes the extra width. A portrait window keeps the canvas's own match.
/// </summary>
public sealed class PortraitCanvas : Behaviour
{
    private Canvas? _canvas;
    private float _portraitMatch;

    public static PortraitCanvas Attach(Canvas canvas)
    {
        var fit = canvas.GameObject.GetOrAddComponent<PortraitCanvas>();
        fit._canvas = canvas;
        fit._portraitMatch = canvas.MatchWidthOrHeight;
        fit.Apply();
        return fit;
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        if (_canvas is not { IsAlive: true } c) return;
        c.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height, c.ReferenceResolution, _portraitMatch);
    }

    /// <summary>1 (the height) for a window wider than <paramref name="reference"/>'s shape, else <paramref name="portraitMatch"/>.</summary>
    public static float MatchFor(float width, float height, System.Numerics.Vector2 reference, float portraitMatch)
        => width > 0f && height > 0f && reference.Y > 0f && width * reference.Y > height * reference.X ? 1f : portraitMatch;
}
