using System.Numerics;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// The state of a <see cref="ShippedRun"/> where a mark of game time was reached: after <see cref="Frames"/> frames,
/// at <see cref="Now"/> seconds. The barrel is the one the level started with.
/// </summary>
public sealed record RunMark(
    int Frames,
    double Now,
    IReadOnlyDictionary<string, long> Counters,
    bool IsGame,
    int Money,
    Vector3 Player,
    bool PilotFlying,
    int PilotWaypoint,
    bool GoldBombBurst,
    int ObjectCount,
    int BodyCount,
    int EnemyPoolMaxSize,
    int EnemiesMade)
{
    /// <summary>A counter's value at the mark, 0 when it was never counted.</summary>
    public long Counter(string name) => Counters.TryGetValue(name, out long value) ? value : 0;
}
