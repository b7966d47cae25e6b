using Kegfire.Engine.Cameras;
using Kegfire.Engine.Content;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Flow;

/// <summary>
/// What the game flow and the trail need from content beyond the format: one game manager wired to its finish
/// manager and registry, a castle camera that opens the intro above every other camera, at least two levels (a stored
/// number beyond the list falls back to the second), each with a castle, a gate point and no negative tile price, a
/// powder segment template with its end point and body renderer, segments that do not char before they have spread
/// their fire, and every segment placed in a level listed in the pre-laid chains.
/// </summary>
internal sealed class GameContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        List<GameManager> managers = context.FindAll<GameManager>();
        if (managers.Count != 1)
        {
            context.ReportScene("objects", $"the scene needs exactly one GameManager, found {managers.Count}");
        }

        foreach (GameManager game in managers)
        {
            CheckManager(context, game);
        }

        foreach (PoolManager pools in context.FindAll<PoolManager>())
        {
            if (pools.PowderPool.Template is null)
            {
                context.Report(pools, "powderPool", "the powder pool needs a segment template");
            }

            if (pools.ParticlesPool.Template is null)
            {
                context.Report(pools, "particlesPool", "the particle pool needs a sparkle template");
            }
        }

        foreach (Powder powder in context.FindAll<Powder>())
        {
            if (powder.endPoint is null)
            {
                context.Report(powder, "endPoint", "a powder segment needs its end point");
            }

            // Without its renderer a segment would burn unseen: it could neither char nor melt.
            if (powder.body is null)
            {
                context.Report(powder, "body", "a powder segment needs its body renderer");
            }

            if (powder.DestroyTime < powder.FireSpreadingTime)
            {
                context.Report(powder, "DestroyTime", "DestroyTime must not be smaller than FireSpreadingTime");
            }
        }

        CheckPreLaidChains(context, managers);
    }

    // A segment placed in a level joins the trail only through the registry's pre-laid list; one left out would lie
    // by the road unlit for the whole run, and the fire would never reach it.
    private static void CheckPreLaidChains(ContentRuleContext context, List<GameManager> managers)
    {
        var listed = new HashSet<Powder>();
        foreach (ObjectsController registry in context.FindAll<ObjectsController>())
        {
            foreach (Powder? powder in registry.startPowder)
            {
                if (powder is not null)
                {
                    listed.Add(powder);
                }
            }
        }

        var levels = new HashSet<Level>();
        foreach (GameManager game in managers)
        {
            foreach (Level? level in game.levels)
            {
                if (level is not null)
                {
                    levels.Add(level);
                }
            }
        }

        foreach (Powder powder in context.FindAll<Powder>())
        {
            if (powder.GameObject.GetComponentInParent<Level>() is { } level && levels.Contains(level) && !listed.Contains(powder))
            {
                context.Report(powder, "startPowder", $"this segment of '{level.GameObject.Name}' is not in the ObjectsController's startPowder list, so it would never burn");
            }
        }
    }

    private static void CheckManager(ContentRuleContext context, GameManager game)
    {
        if (game.objectsController is null)
        {
            context.Report(game, "objectsController", "the game manager needs the ObjectsController");
        }

        if (game.finishManager is null)
        {
            context.Report(game, "finishManager", "the game manager needs the FinishManager");
        }

        if (game.castleCamera is { } castle)
        {
            // The intro opens on the highest-priority camera; any camera level with the castle's would show instead.
            foreach (VirtualCamera other in context.FindAll<VirtualCamera>())
            {
                if (other != castle && other.Priority >= castle.Priority)
                {
                    context.Report(castle, "Priority", $"the castle camera must start above every other camera, but '{other.GameObject.Name}' has priority {other.Priority}");
                }
            }
        }

        if (game.levels.Count < 2)
        {
            context.Report(game, "levels", $"the game needs at least two levels, found {game.levels.Count}");
        }

        if (!(game.powderSpawnDist > 0f))
        {
            context.Report(game, "powderSpawnDist", "powderSpawnDist must be greater than 0");
        }

        if (!(game.powderBurnTime >= 0f))
        {
            context.Report(game, "powderBurnTime", "powderBurnTime must not be negative");
        }

        // The command line picks a level by its place in the scene file's list and refuses a number past it, so the
        // game's own list must name the same level roots in the same order.
        IReadOnlyList<GameObject?> roots = context.Content.LevelRoots;
        if (game.levels.Count != roots.Count)
        {
            context.Report(game, "levels", $"the game lists {game.levels.Count} levels but the scene file lists {roots.Count}");
        }
        else
        {
            for (int i = 0; i < roots.Count; i++)
            {
                if (game.levels[i] is { } listed && listed.GameObject != roots[i])
                {
                    context.Report(game, "levels", $"entry {i} is '{listed.GameObject.Name}', but the scene file's level {i} is '{roots[i]?.Name}'");
                }
            }
        }

        foreach (Level? level in game.levels)
        {
            if (level is null)
            {
                context.Report(game, "levels", "a level entry is missing");
                continue;
            }

            if (level.finishCastle is null)
            {
                context.Report(level, "finishCastle", "a level needs its castle");
            }

            if (level.gatePoint is null)
            {
                context.Report(level, "gatePoint", "a level needs its gate point");
            }

            // A negative price would pay the player for a tile instead of charging.
            if (level.finishPrices.Any(price => price < 0))
            {
                context.Report(level, "finishPrices", "tile prices must not be negative");
            }
        }
    }
}
