using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Core;

/// <summary>
/// Starting a routine as the game does at every prop it lights, shot and landing: a routine whose one step runs inside
/// the start and ends it. <see cref="OldPath"/> true starts a new <c>yield</c> body each time (an iterator and a
/// handle per start, as before); false runs one rewindable body again on its prepared handle, as the game does now.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class RoutineStartBenchmark
{
    private Owner _owner = null!;
    private Routine _prepared = null!;

    /// <summary>True: a new iterator and handle per start; false: the prepared handle run again.</summary>
    [Params(true, false)]
    public bool OldPath { get; set; }

    /// <summary>One active owner in a running scene, its rewindable routine prepared.</summary>
    [GlobalSetup]
    public void Setup()
    {
        Scene scene = EngineSystems.Install(new Scene(seed: 5));
        _owner = scene.CreateObject("Owner").AddComponent<Owner>();
        new FrameLoop(scene).RunFrame(1f / 60f);
        _prepared = _owner.PrepareRoutine(new OnceSteps(_owner));
    }

    /// <summary>One routine started and run to its end.</summary>
    [Benchmark]
    public int StartRoutine()
    {
        if (OldPath)
        {
            _owner.StartRoutine(_owner.Once());
        }
        else
        {
            _prepared = _owner.RestartRoutine(_prepared);
        }

        return _owner.Steps;
    }

    /// <summary>The owner of the routine; counts the steps run.</summary>
    public sealed class Owner : Component
    {
        /// <summary>Steps run so far.</summary>
        public int Steps { get; set; }

        /// <summary>The routine written with <c>yield</c>: one step, then the end.</summary>
        public IEnumerator<Wait> Once()
        {
            Steps++;
            yield break;
        }
    }

    /// <summary>The same routine as a rewindable body.</summary>
    private sealed class OnceSteps(Owner owner) : IEnumerator<Wait>
    {
        public Wait Current => default;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            owner.Steps++;
            return false;
        }

        public void Reset()
        {
        }

        public void Dispose()
        {
        }
    }
}
