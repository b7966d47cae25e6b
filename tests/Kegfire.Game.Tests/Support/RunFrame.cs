using System.Numerics;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// What a <see cref="ShippedRun"/> noted after one frame: the game time (seconds), whether the game is on, the fire's
/// squared distance to its nearest burning point (0 while nothing burns or there is no fire), the segments burnt so
/// far and where the barrel stands (world metres).
/// </summary>
public readonly record struct RunFrame(double Now, bool IsGame, float NearestBurning, long SegmentsBurnt, Vector3 Player);
