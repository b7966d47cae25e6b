namespace Kegfire.App.Replays;

/// <summary>One host event before a frame; <see cref="ContentHash"/> is set for a content reload only.</summary>
internal readonly record struct ReplayEvent(ReplayEventKind Kind, ContentHash ContentHash = default);
