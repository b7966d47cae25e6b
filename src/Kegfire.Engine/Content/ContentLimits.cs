namespace Kegfire.Engine.Content;

/// <summary>
/// Upper bounds that keep a hostile or broken content folder from exhausting memory or the stack.
/// Every limit that is hit gives a content error, never a crash.
/// </summary>
public sealed class ContentLimits
{
    /// <summary>
    /// The defaults: 4 MiB per file, 64 levels of JSON nesting, 100,000 objects, 256 files, 128 levels of hierarchy,
    /// 2,000,000 array items.
    /// </summary>
    public static ContentLimits Default { get; } = new();

    /// <summary>Largest accepted content file, in bytes.</summary>
    public long MaxFileBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Deepest accepted nesting of JSON objects and arrays within one file.</summary>
    public int MaxJsonDepth { get; init; } = 64;

    /// <summary>Most scene objects one load may create, template instances included.</summary>
    public int MaxObjects { get; init; } = 100_000;

    /// <summary>Most files (scene, levels and template files) one scene may name.</summary>
    public int MaxFiles { get; init; } = 256;

    /// <summary>
    /// Deepest accepted nesting of templates: a template built on another, or placing another inside it, counts one
    /// level per template open at once. Default 64.
    /// </summary>
    public int MaxTemplateDepth { get; init; } = 64;

    /// <summary>Deepest accepted object hierarchy, counted through nested templates.</summary>
    public int MaxHierarchyDepth { get; init; } = 128;

    /// <summary>
    /// Most JSON nodes (numbers, strings, arrays, objects) of authored values one load may convert, counted once per
    /// component that receives them: a long array in a template placed many times is converted once per instance, so
    /// the file size alone does not bound the memory a load takes.
    /// </summary>
    public long MaxValueNodes { get; init; } = 10_000_000;

    /// <summary>
    /// Most array and list items one load may convert, counted in every template instance: a long array in a template
    /// placed many times is converted once per instance, so the file size alone does not bound the memory it takes.
    /// </summary>
    public long MaxArrayItems { get; init; } = 2_000_000;
}
