using System.Numerics;
using Zembrook.Engine;
using Zembrook.Engine.Rendering;
using Zembrook.Engine.Tweens;
using Zembrook.Foundation;

namespace Zembrook.Play;

/// <summary>A ring of empty gem sockets on the hole: each bot the player eats sets the next gem, in the colours in turn.</summary>
public sealed class InfiniRing : Behaviour
{
    /// <summary>The gems, in the order they are set (world models standing in for the gem images of a flat ring).</summary>
    internal Transform?[] _gemsImage = [];
    internal Color[] _gemColors = [];
    internal int _currentGemIndex;

    private Action<Behaviour>? _onBotEaten;

    protected override void Start()
    {
        foreach (var gem in _gemsImage) if (gem is not null) gem.LocalScale = Vector3.Zero;
        _onBotEaten = OnBotEaten;
        EventDispatch.AddListener(GameObject, _onBotEaten, GameEvents.BotEliminated);
    }

    public void OnBotEaten(Behaviour bot)
    {
        if (_currentGemIndex >= _gemsImage.Length) return;
        if (_gemsImage[_currentGemIndex] is { IsAlive: true } gem)
        {
            if (_gemColors.Length > 0)
                foreach (var r in gem.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Color = _gemColors[_currentGemIndex % _gemColors.Length];
            gem.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).SetLink(gem.GameObject);
        }
        _currentGemIndex++;
    }

    protected override void OnDestroy()
    {
        if (_onBotEaten is not null) EventDispatch.RemoveListener(_onBotEaten, GameEvents.BotEliminated);
    }
}
