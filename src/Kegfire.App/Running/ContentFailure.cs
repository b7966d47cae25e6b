namespace Kegfire.App.Running;

/// <summary>Content that cannot be loaded; <see cref="Problems"/> holds one line per problem (file, line, field).</summary>
internal sealed class ContentFailure : Exception
{
    public ContentFailure()
    {
        Problems = [];
    }

    public ContentFailure(string message)
        : base(message)
    {
        Problems = [message];
    }

    public ContentFailure(string message, Exception inner)
        : base(message, inner)
    {
        Problems = [message];
    }

    public ContentFailure(IReadOnlyList<string> problems)
        : base(problems.Count > 0 ? problems[0] : "the content could not be loaded")
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
