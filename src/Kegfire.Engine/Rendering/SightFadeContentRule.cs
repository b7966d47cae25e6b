using System.Globalization;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Content;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Content check of the sight-line fading: a <see cref="SightFader"/> fades to an opacity from 0 to 1 over 0 to 10
/// seconds and has a mesh under it to fade; a <see cref="ClearSight"/> sits beside a virtual camera, aims at most 10 m
/// above or below its target and has a sight radius from 0 to 5 m. A value out of range would otherwise be clamped
/// at run time without a word.
/// </summary>
public sealed class SightFadeContentRule : IContentRule
{
    /// <summary>Longest fade a fader may author, in seconds.</summary>
    public const float LongestFade = 10f;

    /// <inheritdoc />
    public void Check(ContentRuleContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (SightFader fader in context.FindAll<SightFader>())
        {
            if (!(fader.fadeAlpha is >= 0f and <= 1f))
            {
                context.Report(fader, nameof(SightFader.fadeAlpha), $"{Show(fader.fadeAlpha)} is not an opacity; use 0 (invisible) to 1 (never fades)");
            }

            if (!(fader.fadeSeconds is >= 0f and <= LongestFade))
            {
                context.Report(fader, nameof(SightFader.fadeSeconds), $"{Show(fader.fadeSeconds)} s is out of range; a fade takes 0 to {Show(LongestFade)} s");
            }

            if (fader.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is null)
            {
                context.Report(fader, "", "the fader has no mesh renderer on its object or under it, so nothing would fade");
            }
        }

        foreach (ClearSight sight in context.FindAll<ClearSight>())
        {
            if (sight.GameObject.GetComponent<VirtualCamera>() is null)
            {
                context.Report(sight, "", "a clear sight belongs beside a VirtualCamera, whose follow target it keeps in view");
            }

            if (!(sight.targetHeight is >= -10f and <= 10f))
            {
                context.Report(sight, nameof(ClearSight.targetHeight), $"{Show(sight.targetHeight)} m is out of range; aim -10 to 10 m above the target");
            }

            if (!(sight.sightRadius is >= 0f and <= 5f))
            {
                context.Report(sight, nameof(ClearSight.sightRadius), $"{Show(sight.sightRadius)} m is out of range; a sight line is 0 to 5 m in radius");
            }
        }
    }

    private static string Show(float value) => value.ToString("G4", CultureInfo.InvariantCulture);
}
