using Kegfire.Engine.Content;
using Kegfire.Engine.Physics;
using Kegfire.Game.Fire;
using Kegfire.Game.Props;

namespace Kegfire.Game.Characters;

/// <summary>
/// What the enemies need from content: a patrol's far point, an archer's arrow point, a spawner's tent, a tent's
/// spawn point, arrows with a trigger to land with, and an enemy pool of swordsmen that go back to it. Without them an
/// enemy would stand still, never shoot, or a tent would release enemies that are lost when they die.
/// </summary>
internal sealed class EnemyContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        foreach (Patrol patrol in context.FindAll<Patrol>())
        {
            if (patrol.patrolPoint is null)
            {
                context.Report(patrol, nameof(Patrol.patrolPoint), "a patrol needs its patrol point");
            }
        }

        foreach (Archer archer in context.FindAll<Archer>())
        {
            if (archer.arrowPoint is null)
            {
                context.Report(archer, nameof(Archer.arrowPoint), "an archer needs its arrow point, where its arrows leave from");
            }
        }

        foreach (EnemySpawner spawner in context.FindAll<EnemySpawner>())
        {
            if (spawner.tent is null)
            {
                context.Report(spawner, nameof(EnemySpawner.tent), "a spawner needs the tent that releases its enemies");
            }

            if (!(spawner.spawnTime > 0f))
            {
                // A wait of 0 ends on the next frame: an enemy every frame, and the pool grows without end.
                context.Report(spawner, nameof(EnemySpawner.spawnTime), "a spawner's spawnTime must be more than 0 seconds");
            }
        }

        foreach (Tent tent in context.FindAll<Tent>())
        {
            if (tent.spawnPoint is null)
            {
                context.Report(tent, nameof(Tent.spawnPoint), "a tent needs its spawn point, where its enemies appear");
            }
        }

        foreach (Arrow arrow in context.FindAll<Arrow>())
        {
            if (arrow.GameObject.GetComponent<Collider>() is not { IsTrigger: true })
            {
                context.Report(arrow, "", "an arrow needs a trigger collider on its own object to land with");
            }
        }

        foreach (PoolManager pools in context.FindAll<PoolManager>())
        {
            if (pools.enemiesPool.Template is { } enemy && enemy is not Swordsman { FromPool: true })
            {
                context.Report(pools, nameof(PoolManager.enemiesPool), "the enemy pool's template must be a Swordsman whose FromPool is set, so that a dead enemy goes back to the pool");
            }

            if (pools.enemiesPool.Template is not null && pools.enemiesPool.MaxSize <= 0)
            {
                // Tents release enemies for as long as a level stays open, won or lost; without a bound an open
                // level gathers enemies, and the memory and the physics they cost, for ever.
                context.Report(pools, nameof(PoolManager.enemiesPool), "the enemy pool needs a maxSize above 0, the most enemies alive at once, since tents keep releasing them for as long as a level stays open");
            }
        }
    }
}
