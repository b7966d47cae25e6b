namespace Kegfire.Engine.Content;

/// <summary>What a file named by content holds, which decides how the content check validates it.</summary>
public enum ContentFileKind
{
    /// <summary>Any file; only its path and its readability are checked.</summary>
    Any,

    /// <summary>A TrueType font (.ttf), checked by <see cref="FontFile"/>.</summary>
    Font,

    /// <summary>A PNG image, checked and decoded by <see cref="ImageFile"/>.</summary>
    Image,
}
