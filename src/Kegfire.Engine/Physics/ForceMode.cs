namespace Kegfire.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddExplosionForce"/> treat their amount.</summary>
public enum ForceMode
{
    /// <summary>
    /// A force in newtons that acts for the next fixed step only: the velocity changes by force × fixed step ÷ mass
    /// during that step.
    /// </summary>
    Force = 0,

    /// <summary>An impulse in newton-seconds, applied at once: the velocity changes by impulse ÷ mass immediately.</summary>
    Impulse = 1,
}
