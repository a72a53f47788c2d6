using Zembrook.Engine.Audio;

namespace Zembrook.Foundation;

/// <summary>The game's sound effects.</summary>
public enum SoundType
{
    Eat,
    LevelPass,
    Kill1,
    Kill2,
    LevelUp,
    PopUpToggle,
    Slide,
    Unlock,
    ActivateBooster,
    Revive,
    SceneChange,
    ItemCollect,
    ClockTicking,
    RouletteTick,
    Cash,
    Error,
    RewardClaim,
    AdTick,
    ClapperBoard,
    ShowPopupEatEndObject,
    Unlock_NewMap,
    Button_Click,
    CollectComplete,
    Expand,
    FreezeTime,
    Electric,
}

/// <summary>One entry of the effect list; the first entry of a type is the one played.</summary>
public sealed class Sound
{
    public AudioClip? Clip;
    public SoundType Type;

    public Sound() { }

    public Sound(SoundType type, AudioClip? clip)
    {
        Type = type;
        Clip = clip;
    }
}

/// <summary>The screams of people and the crashes of objects that start to fall, one array per <see cref="NPCType"/>.</summary>
public sealed class NPCSound
{
    public AudioClip?[] Men = [];
    public AudioClip?[] Women = [];
    public AudioClip?[] Objects = [];

    public AudioClip?[] For(NPCType type) => type switch
    {
        NPCType.Man => Men ?? [],
        NPCType.Woman => Women ?? [],
        _ => Objects ?? [],
    };
}
