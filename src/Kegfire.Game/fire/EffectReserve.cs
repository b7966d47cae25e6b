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
    /// Buffers kept in reserve per effect size for a pool's clones: more clones than this lighting before the first
    /// ones go out (and give their buffers back) still works, and allocates.
    /// </summary>
    public const int Spare = 16;

    /// <summary>
    /// Buffers kept in reserve per effect size for the fires and explosions of props, characters and bombs. The
    /// finish lights far more of them at once than the road: the castle burning, the bombs' fuses and blasts (the
    /// last shipped level's finish about 44 fires of one size at once, the stress copy of the first level about 36).
    /// The buffers are made at the first build and kept across restarts, so a restart makes none.
    /// </summary>
    public const int MostAtOnce = 64;

    /// <summary>
    /// Reserves <see cref="MostAtOnce"/> for the effect on <paramref name="fire"/> and for those on its direct children
    /// (its smoke).
    /// </summary>
    public static void ForFire(GameObject? fire)
    {
        if (fire is null)
        {
            return;
        }

        fire.GetComponent<ParticleEffect>()?.ReserveBuffers(MostAtOnce);
        Transform t = fire.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponent<ParticleEffect>()?.ReserveBuffers(MostAtOnce);
        }
    }

    /// <summary>
    /// Reserves <see cref="MostAtOnce"/> for every effect on <paramref name="effect"/> and anywhere under it, inactive
    /// ones included: an explosion's flash, fire ball and blast light together when it goes off.
    /// </summary>
    public static void ForExplosion(GameObject? effect)
    {
        if (effect is null)
        {
            return;
        }

        foreach (ParticleEffect part in effect.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
        {
            part.ReserveBuffers(MostAtOnce);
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
