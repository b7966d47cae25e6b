using System.Numerics;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// The trail of a <see cref="ShippedRun"/>: the level's pre-laid chain as it stood after the first frame, then each
/// segment the barrel laid, in order, with its position when laid (world metres). <see cref="Reached"/> tells whether
/// <see cref="ShippedRun.TrailSegments"/> segments were laid within <see cref="ShippedRun.TrailFrames"/> frames after
/// the first; when they were, <see cref="Spans"/> holds every segment's heap (one per position) as it stood in that
/// frame, and <see cref="PowderSpawnDist"/> the laying distance the game used.
/// </summary>
public sealed record RunTrail(
    int ChainCount,
    IReadOnlyList<Vector3> Positions,
    long Laid,
    bool Reached,
    IReadOnlyList<HeapSpan> Spans,
    float PowderSpawnDist);
