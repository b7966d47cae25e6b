using Kegfire.Engine.Content;
using Kegfire.Engine.Physics;

namespace Kegfire.Game.Props;

/// <summary>
/// What the props need from content beyond the format: every burning prop has its fire effect and does not pass its
/// fire on after it has started to sink; a gold bomb holds at least 10 coins; a set of pieces has rigid bodies and is
/// authored active, since it gathers its pieces and hides itself when it starts; a zone marker has its target and its
/// renderer.
/// </summary>
internal sealed class PropsContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        foreach (FlammableObject prop in context.FindAll<FlammableObject>())
        {
            if (prop.FireParticle is null)
            {
                context.Report(prop, nameof(FlammableObject.FireParticle), "a burning prop needs its fire effect");
            }

            if (prop is not Bomb && prop.DestroyTime < prop.FireSpreadingTime)
            {
                context.Report(prop, nameof(FlammableObject.DestroyTime), "DestroyTime must not be smaller than FireSpreadingTime");
            }
        }

        foreach (GoldBomb bomb in context.FindAll<GoldBomb>())
        {
            int coins = bomb.coins.Count(c => c is not null);
            if (coins < GoldBomb.MinimumCoins)
            {
                context.Report(bomb, "coins", $"a gold bomb needs at least {GoldBomb.MinimumCoins} coins, found {coins}");
            }
        }

        foreach (FragmentsContainer pieces in context.FindAll<FragmentsContainer>())
        {
            if (pieces.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true).Count == 0)
            {
                context.Report(pieces, "", "a set of pieces needs rigid bodies on its pieces");
            }

            if (!pieces.GameObject.ActiveSelf)
            {
                context.Report(pieces.GameObject, "active", "a set of pieces must be authored active: it gathers its pieces and hides itself when it starts");
            }
        }

        foreach (FlammableZone zone in context.FindAll<FlammableZone>())
        {
            if (zone.target is null)
            {
                context.Report(zone, "target", "a zone marker needs its target");
            }

            if (zone.mesh is null)
            {
                context.Report(zone, "mesh", "a zone marker needs its renderer");
            }
        }
    }
}
