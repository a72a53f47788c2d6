using Zembrook.Engine;

namespace Zembrook.Play;

/// <summary>The floating level badge above a hole; its hole controller marks the player's and takes it down with it.</summary>
public class HoleLevelVisual : Behaviour
{
    /// <summary>Set by the player's hole controller.</summary>
    public bool isPlayerVisual;
}
