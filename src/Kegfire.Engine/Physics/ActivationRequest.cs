namespace Kegfire.Engine.Physics;

/// <summary>A sleep or wake request that the physics system carries out before the next fixed step.</summary>
internal enum ActivationRequest
{
    None = 0,
    Sleep = 1,
    Wake = 2,
}
