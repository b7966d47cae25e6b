namespace Kegfire.Engine.Particles;

/// <summary>A number of particles emitted at once, <paramref name="Time"/> seconds into each cycle of an effect.</summary>
/// <param name="Time">Seconds from the start of the cycle (0 fires on the first simulated frame).</param>
/// <param name="Count">Particles emitted.</param>
public readonly record struct ParticleBurst(float Time, int Count);
