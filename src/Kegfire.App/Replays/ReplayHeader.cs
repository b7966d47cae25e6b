namespace Kegfire.App.Replays;

/// <summary>
/// What a replay holds besides its frames: the build and machine it was recorded on, the content it ran, and every
/// option that changes the simulation. A replay sets these up again before it plays the frames.
/// </summary>
internal sealed record ReplayHeader
{
    /// <summary>The game's version that recorded it (<see cref="RuntimeFacts.GameVersion"/>).</summary>
    public required string GameVersion { get; init; }

    /// <summary>The hash of the content folder the run loaded.</summary>
    public required ContentHash Content { get; init; }

    /// <summary>The processor's features as <see cref="RuntimeFacts.CpuFeatures"/> gave them.</summary>
    public required string CpuFeatures { get; init; }

    /// <summary>The runtime and operating system.</summary>
    public required string Runtime { get; init; }

    /// <summary>The seed of the run's random source.</summary>
    public ulong Seed { get; init; }

    /// <summary>The autoplay pilot steered.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The run had no window (the launch option the game may read).</summary>
    public bool Headless { get; init; }

    /// <summary>The level number the settings held when the scene first loaded, or null when they held none.</summary>
    public int? StoredLevel { get; init; }

    /// <summary>The fixed physics step in seconds.</summary>
    public float FixedDelta { get; init; }

    /// <summary>The longest frame delta the frame loop passes on, in seconds.</summary>
    public float MaxFrameDelta { get; init; }

    /// <summary>The most fixed steps one frame runs.</summary>
    public int MaxFixedSteps { get; init; }
}
