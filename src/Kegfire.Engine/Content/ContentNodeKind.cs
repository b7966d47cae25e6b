namespace Kegfire.Engine.Content;

/// <summary>The kind of a JSON value in a content file.</summary>
public enum ContentNodeKind
{
    /// <summary>A JSON object: named properties.</summary>
    Map,

    /// <summary>A JSON array: ordered items.</summary>
    Array,

    /// <summary>A JSON string.</summary>
    Text,

    /// <summary>A JSON number.</summary>
    Number,

    /// <summary>JSON <c>true</c> or <c>false</c>.</summary>
    Bool,

    /// <summary>JSON <c>null</c>.</summary>
    Null,
}
