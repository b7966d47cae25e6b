using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Pickups;

/// <summary>
/// The health pickup. It spins where it lies; when touched it vanishes on the spot and leaves its pickup effect for
/// 2 s. The player applies <see cref="RestoresHealth"/>; the kit counts as collected like a coin, so it adds one to the
/// money as well.
/// </summary>
public sealed class MedKit : CollectableObject
{
    /// <summary>Seconds the pickup effect shows after the kit vanished.</summary>
    public const float EffectTime = 2f;

    private Action? _hideEffect;

    /// <summary>Health points the player regains from this kit (authored).</summary>
    [Authored]
    public int RestoresHealth { get; private set; }

    /// <summary>The pickup effect, an inactive child of the kit until it is picked up (authored).</summary>
    [Authored]
    internal GameObject? collectingParticle;

    /// <summary>
    /// Picks the kit up: it vanishes, its effect is left where it lay for <see cref="EffectTime"/>, and it counts as
    /// collected. A kit that is not active (picked up already) ignores the call.
    /// </summary>
    public override void Collecting()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        // The effect's hiding is a delayed call rather than a routine of the kit: the kit is inactive by then, which
        // would end a routine of its own.
        if (collectingParticle is not null)
        {
            collectingParticle.Transform.SetParent(null, keepWorldPose: true);
            collectingParticle.SetActive(true);
            InvokeUnheld(_hideEffect ??= HideEffect, EffectTime);
        }

        GameObject.SetActive(false);
        base.Collecting();
    }

    /// <inheritdoc />
    private protected override string CollectedCounter => KitsCollectedCounter;

    /// <inheritdoc />
    protected override void OnStart() => Init();

    /// <inheritdoc />
    protected override void OnFrame() => Rotation();

    /// <summary>Sets the authored values in code, for scenes built without content.</summary>
    internal void Configure(int restoresHealth, GameObject? effect)
    {
        RestoresHealth = restoresHealth;
        collectingParticle = effect;
    }

    private void HideEffect() => collectingParticle?.SetActive(false);
}
