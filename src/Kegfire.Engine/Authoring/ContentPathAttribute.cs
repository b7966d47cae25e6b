namespace Kegfire.Engine.Authoring;

/// <summary>
/// Marks an authored string as the path of a file inside the content folder (an image, a font). The content loader
/// refuses absolute paths, '..', backslashes and empty segments in it, with the file, line, object and field, so a
/// content file can never point the game at a file outside its folder. An empty string means "none".
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class ContentPathAttribute : Attribute
{
}
