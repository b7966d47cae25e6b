namespace Kegfire.Game.Fire;

/// <summary>An object that passes its fire on after a time.</summary>
public interface ISpreadable
{
    /// <summary>Seconds from the moment the object's fire shows until it sets fire to its neighbours.</summary>
    float FireSpreadingTime { get; }
}
