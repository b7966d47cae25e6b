namespace Kegfire.Engine.Content;

/// <summary>
/// Finds files that content names (images, fonts) on disk with the same rules as the loader: a relative path with
/// '/' separators and no '..', whose real path, every symbolic link followed, lies inside the content folder.
/// Runs wherever a backend loads such a file; touches only the file system.
/// </summary>
public static class ContentFiles
{
    /// <summary>
    /// The real, absolute path of <paramref name="relativePath"/> inside <paramref name="contentDirectory"/>, or
    /// null with a one-line <paramref name="problem"/> when the path is malformed, missing or leads outside.
    /// </summary>
    public static string? Resolve(string contentDirectory, string relativePath, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDirectory);
        ArgumentNullException.ThrowIfNull(relativePath);
        problem = ContentPaths.Problem(relativePath);
        if (problem is not null)
        {
            return null;
        }

        return new DirectoryContentSource(contentDirectory).Resolve(relativePath, out problem);
    }
}
