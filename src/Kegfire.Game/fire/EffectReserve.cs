using Kegfire.Engine.Particles;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>
/// Particle buffers put in reserve while a level is built, for the effects that wait inactive until something happens
/// in play: a prop's or a character's fire, a pooled sparkle or arrow. The buffers are shared by every effect of the
/// same size and kept across restarts, so the first fires of a run take a waiting buffer instead of a new one.
/// </summary>
internal static class EffectReserve
{
    /// <summary>
    /// Buffers kept in reserve per effect size: more effects than this lighting before the first ones go out (and give
    /// their buffers back) still works, and allocates. The stress copy of the first level lights at most 9 fires at
    /// once beyond those burning when its play settles.
    /// </summary>
    public const int Spare = 16;

    /// <summary>Reserves for the effect on <paramref name="fire"/> and for those on its direct children (its smoke).</summary>
    public static void ForFire(GameObject? fire)
    {
        if (fire is null)
        {
            return;
        }

        fire.GetComponent<ParticleEffect>()?.ReserveBuffers(Spare);
        Transform t = fire.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponent<ParticleEffect>()?.ReserveBuffers(Spare);
        }
    }

    /// <summary>
    /// Reserves for every effect anywhere under <paramref name="template"/>, <paramref name="items"/> of each (at most
    /// <see cref="Spare"/>): the clones of a pool light them when they are handed out.
    /// </summary>
    public static void ForPool(GameObject? template, int items)
    {
        if (template is null || items <= 0)
        {
            return;
        }

        foreach (ParticleEffect effect in template.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
        {
            effect.ReserveBuffers(Math.Min(items, Spare));
        }
    }
}
