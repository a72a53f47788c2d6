using Zembrook.Engine;
using Zembrook.Platform;

namespace Zembrook.Foundation;

/// <summary>
/// Turns gameplay moments into vibration: callers only raise a request, any number of times a frame; once per
/// frame, after the updates, at most one pulse is generated, chosen by priority (eaten bot, collected item, eaten
/// blocks) and spaced by cooldowns.
/// </summary>
public sealed class HapticConfig : Behaviour
{
    public static HapticImpact EatBlockType = HapticImpact.Light;
    public static float EatBlockCooldown = 0.1f;
    public static HapticImpact EatBotType = HapticImpact.Medium;
    public static float EatBotCooldown = 0.1f;
    public static HapticImpact CollectItemType = HapticImpact.Medium;
    public static float CollectItemCooldown = 0.1f;

    private static bool _requestEatBot, _requestCollectItem, _requestEatBlock;
    private static float _lastBotTime = -1f, _lastCollectTime = -1f;
    private static long _lastStepFrame = -1;
    private static EngineRuntime? s_runtime;

    public static void PlayEatBlock() => _requestEatBlock = true;
    public static void PlayEatBot() => _requestEatBot = true;
    public static void PlayCollectItem() => _requestCollectItem = true;

    protected override void LateUpdate() => Step(Time.UnscaledTime, Time.FrameCount);

    /// <summary>The frame's one decision; a second component in the same frame finds nothing left to do.</summary>
    internal static void Step(float now, long frame)
    {
        if (s_runtime != EngineRuntime.Current)
        {
            // a new runtime starts a new run: the timers refer to its clock
            s_runtime = EngineRuntime.Current;
            _lastBotTime = _lastCollectTime = -1f;
            _lastStepFrame = -1;
        }
        if (frame == _lastStepFrame) return;
        _lastStepFrame = frame;

        var botReady = now - _lastBotTime >= EatBotCooldown;
        var collectReady = now - _lastCollectTime >= CollectItemCooldown;
        if (_requestEatBot)
        {
            if (botReady)
            {
                Haptics.Generate(EatBotType);
                _lastBotTime = now;
            }
        }
        else if (_requestCollectItem)
        {
            if (collectReady)
            {
                Haptics.Generate(CollectItemType);
                _lastCollectTime = now;
            }
        }
        else if (_requestEatBlock && botReady && collectReady)
        {
            Haptics.GenerateWithCooldown(EatBlockType, EatBlockCooldown);
        }
        _requestEatBot = _requestCollectItem = _requestEatBlock = false;
    }

    /// <summary>Back to the start-of-run state (tests).</summary>
    public static void ResetState()
    {
        _requestEatBot = _requestCollectItem = _requestEatBlock = false;
        _lastBotTime = _lastCollectTime = -1f;
        _lastStepFrame = -1;
        s_runtime = null;
    }
}
