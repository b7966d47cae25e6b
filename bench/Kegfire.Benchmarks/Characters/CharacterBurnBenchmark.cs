using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;

namespace Kegfire.Benchmarks.Characters;

/// <summary>
/// What a character's burning costs when the same character burns again and again, as a pooled enemy does in every
/// life: one burning from the light to the removal (the fire, the collapse, the lying, about 3 s of game time run frame
/// by frame). <see cref="OldPath"/> true starts a new <c>yield</c> body for every burning, as before (an iterator and a
/// handle each time); false runs the character's one prepared sequence again, as the game does now.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class CharacterBurnBenchmark
{
    private Scene _scene = null!;
    private FrameLoop _loop = null!;
    private BurningCharacter _character = null!;

    /// <summary>True: a new iterator and handle per burning; false: the prepared sequence run again.</summary>
    [Params(true, false)]
    public bool OldPath { get; set; }

    /// <summary>One character, started, in a running scene.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _scene = EngineSystems.Install(new Scene(seed: 4));
        _character = _scene.CreateObject("Character").AddComponent<BurningCharacter>();
        _character.OldPath = OldPath;
        _loop = new FrameLoop(_scene);
        _loop.RunFrame(1f / 60f);
    }

    /// <summary>The character lit and its burning run to the removal.</summary>
    [Benchmark]
    public int BurnOnce()
    {
        _character.Burning(0f);
        int frames = 0;
        while (_character.IsBurning)
        {
            _loop.RunFrame(1f / 60f);
            frames++;
        }

        return frames;
    }

    /// <summary>A character with nothing but the shared burning; the earlier body is kept here to compare.</summary>
    public sealed class BurningCharacter : BaseCharacterController
    {
        /// <summary>True: every burning runs a new body written with <c>yield</c>, as before.</summary>
        public bool OldPath { get; set; }

        /// <inheritdoc />
        protected override Routine StartBurning(float delay) => OldPath ? StartRoutine(EarlierBurning(delay)) : base.StartBurning(delay);

        /// <inheritdoc />
        protected override void UpdateAnimations()
        {
        }

        // The burning as it was written before: the same waits and steps.
        private IEnumerator<Wait> EarlierBurning(float delay)
        {
            yield return Wait.ForSeconds(delay);
            FireParticle?.SetActive(true);
            yield return Wait.ForSeconds(DestroyTime);
            ToggleRagdoll(true);
            yield return Wait.ForSeconds(3f);
            Death();
        }
    }
}
