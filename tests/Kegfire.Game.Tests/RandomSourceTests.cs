using System.Reflection;
using Kegfire.Engine.SceneGraph;
using Kegfire.Tests.Shared;

namespace Kegfire.Game.Tests;

/// <summary>
/// Every random draw of the engine and the game comes from the scene's seeded sources (<c>Scene.Random</c>, which
/// components reach as <c>Random</c>, and <c>Scene.EffectsRandom</c> for particles), so <c>--seed</c> decides the
/// scatter, the random directions and the spawn jitter, and one seed reproduces a run. Read from the compiled code: a draw from another source anywhere fails.
/// </summary>
public class RandomSourceTests
{
    public static TheoryData<string> Assemblies => ["Kegfire.Engine", "Kegfire.Game"];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Code_draws_random_numbers_from_the_seeded_source_only(string name)
    {
        Assembly assembly = new[] { typeof(Scene).Assembly, typeof(GameRegistration).Assembly }.Single(a => a.GetName().Name == name);
        List<string> offenders = CompiledReferences.Offenders(
            assembly,
            _ => true,
            used => used == typeof(Random) || used == typeof(System.Security.Cryptography.RandomNumberGenerator),
            member => member.DeclaringType == typeof(Guid) && member.Name == nameof(Guid.NewGuid));
        Assert.Empty(offenders);
    }
}
