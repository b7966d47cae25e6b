namespace Kegfire.Backend.Audio;

/// <summary>The game's sound effects.</summary>
public enum SoundKind
{
    /// <summary>The crackling hiss of burning powder.</summary>
    FuseHiss,

    /// <summary>Something catches fire: a soft rising whoosh.</summary>
    Ignition,

    /// <summary>A bomb or the barrel goes off: a thump and a roar that dies away.</summary>
    Explosion,

    /// <summary>A coin is picked up: two bright notes.</summary>
    Coin,

    /// <summary>A blow or an arrow lands: a short falling buzz.</summary>
    Hit,

    /// <summary>The level is won: a rising arpeggio.</summary>
    Win,

    /// <summary>A medical kit is picked up: a soft three-note chime, rising.</summary>
    Heal,
}
