using Kegfire.Engine.Content;

namespace Kegfire.Engine.Authoring;

/// <summary>
/// Marks an authored string as the path of a file inside the content folder (an image, a font). The content loader
/// refuses absolute paths, '..', backslashes and empty segments in it, with the file, line, object and field, so a
/// content file can never point the game at a file outside its folder; the content check also opens the file and
/// validates it as its <see cref="Kind"/>. An empty string means "none".
/// </summary>
/// <param name="kind">What the file holds.</param>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class ContentPathAttribute(ContentFileKind kind = ContentFileKind.Any) : Attribute
{
    /// <summary>What the file holds.</summary>
    public ContentFileKind Kind { get; } = kind;
}
