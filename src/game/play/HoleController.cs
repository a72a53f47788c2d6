using Zembrook.Engine;

namespace Zembrook.Play;

/// <summary>Base of the player's and the bots' hole controllers: the hole's level and experience bookkeeping.</summary>
public class HoleController : Behaviour
{
    /// <summary>Level the hole starts a level at (editor value).</summary>
    public int startLevel;
    /// <summary>The hole's 0-based level.</summary>
    public int currentLevel;
    public float currentXP = 1f;
    public float targetScaleVal = 1f;
    public float currentMoveSpeed = 5f;
    public float expMultiplier = 1f;
}

/// <summary>The player's hole.</summary>
public class MainHoleController : HoleController
{
}
