using Kegfire.Engine.Hosting;

namespace Kegfire.Backend.Audio;

/// <summary>
/// Which sound the game's run counters and outcome ask for. The game publishes what happens as counters (a segment
/// burnt, a bomb exploded, a coin collected); a counter that rose since the last frame plays its sound, so the
/// game needs no audio calls of its own. Frequent events are limited to one sound per <see cref="MinimumGap"/>.
/// </summary>
public sealed class SoundCues
{
    /// <summary>Shortest time in seconds between two plays of the same sound.</summary>
    public const float MinimumGap = 0.09f;

    private static readonly (string Counter, SoundKind Sound)[] _map =
    [
        ("segmentsBurnt", SoundKind.FuseHiss),
        ("propsBurnt", SoundKind.Ignition),
        ("bombsExploded", SoundKind.Explosion),
        ("playerExploded", SoundKind.Explosion),
        ("coinsCollected", SoundKind.Coin),
        ("kitsCollected", SoundKind.Heal),
        ("playerHits", SoundKind.Hit),
        ("enemiesKilled", SoundKind.Hit),
    ];

    private readonly long[] _seen = new long[_map.Length];
    private readonly double[] _lastPlayed = Enumerable.Repeat(double.MinValue, Enum.GetValues<SoundKind>().Length).ToArray();
    private GameOutcome _outcome = GameOutcome.Running;
    private bool _trailLit;

    /// <summary>
    /// Compares the counters and the outcome with the last call and adds the sounds to play to
    /// <paramref name="sounds"/>; <paramref name="now"/> is in seconds of real time.
    /// </summary>
    public void Poll(GameCounters? counters, GameOutcome outcome, double now, List<SoundKind> sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        if (counters is not null)
        {
            for (int i = 0; i < _map.Length; i++)
            {
                long value = counters.Get(_map[i].Counter);
                if (value > _seen[i])
                {
                    if (i == 0 && !_trailLit)
                    {
                        _trailLit = true;
                        Add(SoundKind.Ignition, now, sounds);
                    }

                    Add(_map[i].Sound, now, sounds);
                }

                _seen[i] = value;
            }
        }

        if (outcome == GameOutcome.Won && _outcome != GameOutcome.Won)
        {
            Add(SoundKind.Win, now, sounds);
        }

        _outcome = outcome;
    }

    private void Add(SoundKind kind, double now, List<SoundKind> sounds)
    {
        if (sounds.Contains(kind) || now - _lastPlayed[(int)kind] < MinimumGap)
        {
            return;
        }

        _lastPlayed[(int)kind] = now;
        sounds.Add(kind);
    }
}
