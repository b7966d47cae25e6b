using Kegfire.Engine.Physics;
using Kegfire.Game.Characters;

namespace Kegfire.Game.Props;

/// <summary>
/// A flammable bush with a trigger volume: it burns like any flammable prop and, while it burns, sets on fire every
/// enemy that walks into it. Only walking in counts: an enemy already standing in the bush when it catches fire is
/// left to the bush's own spreading fire.
/// </summary>
public sealed class Bush : FlammableObject, ITriggerContactHandler
{
    /// <summary>A burning bush sets on fire an enemy that walks into it and does not burn yet.</summary>
    public void OnTriggerContact(Collider other)
    {
        if (IsBurning && other.GameObject.GetComponent<Enemy>() is { IsBurning: false } enemy)
        {
            enemy.Burning(0f);
        }
    }
}
