using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// Reads a content folder and builds its scene. Reading (<see cref="Read(ContentSource, string)"/>) parses every
/// file into a <see cref="ContentPackage"/>; building (<see cref="Build"/>) creates the objects inside a
/// <see cref="Scene.Load"/> builder, so no hook runs until the whole scene exists and every level root is inactive.
/// Only component types in <see cref="Registry"/> can be created.
/// </summary>
public sealed class ContentLoader
{
    /// <summary>The scene file's name when none is given.</summary>
    public const string DefaultSceneFile = "scene.json";

    private readonly List<IContentValueConverter> _converters = [];
    private readonly List<IContentRule> _rules = [];

    /// <summary>Creates a loader for the component types of <paramref name="registry"/>.</summary>
    public ContentLoader(ComponentRegistry registry, ContentLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Registry = registry;
        Limits = limits ?? ContentLimits.Default;
    }

    /// <summary>The component types content may create.</summary>
    public ComponentRegistry Registry { get; }

    /// <summary>The size bounds applied to every read and build.</summary>
    public ContentLimits Limits { get; }

    /// <summary>Converters for value types beyond the built-in rules, consulted first, in the order added.</summary>
    public IReadOnlyList<IContentValueConverter> Converters => _converters;

    /// <summary>Grows with every converter added; a plan made before a converter was added is not reused.</summary>
    internal int ConverterGeneration { get; private set; }

    /// <summary>
    /// Picks the one level a rebuild creates, from the scene being built and the number of levels (phase: inside the
    /// scene's builder). A rebuild is <see cref="Build"/> given the same package again (a restart, the next level):
    /// only the level the scene is about to play needs its objects, and creating every other level's would make a
    /// restart cost grow with the length of the campaign. The levels left out get no objects, references into them
    /// (from a list of every level's parts, say) are null, and the content rules do not run: the package's first
    /// build, which creates every level, checked this same plan. Null, or an index outside the level list, rebuilds
    /// every level.
    /// </summary>
    public Func<Scene, int, int>? RebuildLevel { get; set; }

    /// <summary>The content rules checked after every successful build, in the order added.</summary>
    public IReadOnlyList<IContentRule> Rules => _rules;

    /// <summary>Adds a value converter; returns the loader for chaining.</summary>
    public ContentLoader AddConverter(IContentValueConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        _converters.Add(converter);
        ConverterGeneration++;
        return this;
    }

    /// <summary>Adds a content rule; returns the loader for chaining.</summary>
    public ContentLoader AddRule(IContentRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        _rules.Add(rule);
        return this;
    }

    /// <summary>Reads the content folder at <paramref name="directory"/>; see <see cref="Read(ContentSource, string)"/>.</summary>
    public ContentPackage Read(string directory, string sceneFile = DefaultSceneFile) =>
        Read(ContentSource.FromDirectory(directory), sceneFile);

    /// <summary>
    /// Reads and parses the scene file, every level file and every template file it names. Never throws for bad
    /// content: problems are collected in <see cref="ContentPackage.Errors"/>.
    /// </summary>
    public ContentPackage Read(ContentSource source, string sceneFile = DefaultSceneFile)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(sceneFile);
        return new ContentReader(this, source).Read(sceneFile);
    }

    /// <summary>
    /// Validates <paramref name="package"/> completely (reading problems, conversion of every value, references,
    /// templates, content rules, and every font and image file the content names) by building it into a throwaway scene whose hooks never run.
    /// Returns every problem, sorted by file and line; empty when the content is valid.
    /// </summary>
    public IReadOnlyList<ContentError> Check(ContentPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (package.Errors.Count > 0)
        {
            return package.Errors;
        }

        var scratch = new Scene();
        scratch.BeginBuild();
        var build = new ContentBuild(this, package, scratch);
        LoadedContent? content = build.Run();
        if (build.Errors.Count == 0 && content is not null && package.Source is not null)
        {
            // Only the check opens the files content names: a game that is playing falls back (a label keeps the HUD
            // font, an image its colour) rather than refusing to start over a damaged picture.
            ContentFileCheck.Run(new ContentRuleContext(build, content, package.SceneFile), package.Source, Limits.MaxFileBytes);
        }

        return Sorted(build.Errors);
    }

    /// <summary>
    /// Builds the content into <paramref name="scene"/>. Call it inside the builder given to <see cref="Scene.Load"/>:
    /// the objects get their hooks when the builder returns, every level root stays inactive, and the same builder
    /// rebuilds the scene on reload from the package in memory. Throws <see cref="ContentException"/> with every
    /// problem when the content is invalid; the objects it had created are then destroyed. <paramref name="cancel"/>
    /// is looked at between the scene's roots; once it is cancelled the objects created so far are destroyed and
    /// <see cref="OperationCanceledException"/> is thrown.
    /// </summary>
    public LoadedContent Build(Scene scene, ContentPackage package, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(package);
        if (!scene.IsBuilding)
        {
            throw new InvalidOperationException("Content is built inside the builder given to Scene.Load.");
        }

        if (package.Errors.Count > 0)
        {
            throw new ContentException(package.Errors);
        }

        ContentPlanner? planned = package.Plan is { } plan && ReferenceEquals(plan.Loader, this) && plan.Generation == ConverterGeneration ? plan.Planner : null;
        var build = new ContentBuild(this, package, scene, planned, cancel);
        LoadedContent? content;
        try
        {
            content = build.Run();
        }
        catch (OperationCanceledException)
        {
            build.DestroyCreated();
            throw;
        }

        if (build.Errors.Count > 0 || content is null)
        {
            build.DestroyCreated();
            throw new ContentException(Sorted(build.Errors));
        }

        // A reload of the same package by this loader (a restart, the next level) builds from this plan.
        package.Plan = (this, ConverterGeneration, build.Planner);
        return content;
    }

    /// <summary>Errors without repeats (a template used many times reports once), sorted by file then line.</summary>
    internal static List<ContentError> Sorted(List<ContentError> errors)
    {
        var seen = new HashSet<(string, int, string, string)>();
        var unique = new List<ContentError>(errors.Count);
        foreach (ContentError e in errors)
        {
            if (seen.Add((e.File, e.Line, e.Field, e.Message)))
            {
                unique.Add(e);
            }
        }

        return [.. unique.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line)];
    }
}
