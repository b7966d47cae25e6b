namespace Kegfire.Engine.Content;

/// <summary>One parsed level file and the id its root gets by default (the file name without extension).</summary>
internal readonly record struct LevelSource(string File, string DefaultId, ContentNode Root, int ListedLine);
