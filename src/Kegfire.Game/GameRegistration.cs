using Kegfire.Engine.Animation;
using Kegfire.Engine.Content;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;
using Kegfire.Game.Props;

namespace Kegfire.Game;

/// <summary>
/// The one entry that tells the content loader about the game: the engine's and the game's component types, how
/// to read looks (materials, gradients, particles) and the game's own value kinds (pools), and the content rules of the game.
/// </summary>
public static class GameRegistration
{
    /// <summary>
    /// A loader for the game's content: every component type content may name, the engine's value converters
    /// (materials, gradients, particles, animation controllers) and the game's converters and rules.
    /// </summary>
    public static ContentLoader CreateLoader(ContentLimits? limits = null)
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Scene).Assembly);
        RegisterComponents(registry);
        var loader = new ContentLoader(registry, limits);
        RenderContent.Register(loader);
        AnimationContent.Register(loader);
        return Configure(loader);
    }

    /// <summary>Registers the game's component types.</summary>
    public static ComponentRegistry RegisterComponents(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        return registry.RegisterAssembly(typeof(GameRegistration).Assembly);
    }

    /// <summary>Adds the game's value converters and content rules to <paramref name="loader"/>.</summary>
    public static ContentLoader Configure(ContentLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        loader.AddConverter(new PoolConverter());

        // A restart or the next level builds only the level the game manager is about to activate.
        loader.RebuildLevel = (scene, count) => GameManager.PlayedLevelIndex(scene.Settings, count);
        loader.AddRule(new MinimumLevelCountRule(2));
        loader.AddRule(new GameContentRule());
        loader.AddRule(new CharacterContentRule());
        loader.AddRule(new EnemyContentRule());
        loader.AddRule(new ColliderLayerRule());
        loader.AddRule(new PropsContentRule());
        loader.AddRule(new ColliderBoundsRule());
        return loader;
    }
}
