using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>An object or component planned from content: where it was written and what it became.</summary>
internal abstract class PlanTarget(string file, int line)
{
    public string File { get; } = file;

    public int Line { get; } = line;

    /// <summary>The engine object built for this plan (null before the create phase or when it was skipped).</summary>
    public abstract EngineObject? Built { get; }

    /// <summary>The object path used in messages.</summary>
    public abstract string ObjectPath { get; }
}
