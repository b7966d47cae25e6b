namespace Kegfire.Engine.Content;

/// <summary>One property of a JSON object in a content file, with the line its name stands on.</summary>
/// <param name="Name">The property name as written.</param>
/// <param name="Line">The 1-based line of the property name.</param>
/// <param name="Value">The property value.</param>
public readonly record struct ContentProperty(string Name, int Line, ContentNode Value);
