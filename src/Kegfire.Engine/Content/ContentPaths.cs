namespace Kegfire.Engine.Content;

/// <summary>Checks the file paths that content names (levels, template files) before anything is read.</summary>
internal static class ContentPaths
{
    /// <summary>Null when <paramref name="path"/> is an acceptable relative content path, else the reason.</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0)
        {
            return "path is empty";
        }

        if (path.Contains('\\', StringComparison.Ordinal))
        {
            return "use '/' to separate folders in content paths";
        }

        if (path[0] == '/' || path.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return "path must be relative to the content folder";
        }

        foreach (char c in path)
        {
            if (char.IsControl(c))
            {
                return "path contains a control character";
            }
        }

        foreach (string segment in path.Split('/'))
        {
            if (segment == "..")
            {
                return "path must not contain '..'";
            }

            if (segment.Length == 0 || segment == ".")
            {
                return "path has an empty or '.' segment";
            }
        }

        return null;
    }
}
