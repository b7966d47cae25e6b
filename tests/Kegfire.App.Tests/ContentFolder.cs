using Kegfire.App.Running;

namespace Kegfire.App.Tests;

/// <summary>Copies of content folders for tests that change or damage the content the program reads.</summary>
internal static class ContentFolder
{
    /// <summary>Copies the shipped content (the folder beside the program) into <paramref name="target"/>; returns it.</summary>
    public static string CopyShipped(string target) => Copy(GameContent.DefaultDirectory(), target);

    /// <summary>Copies every file under <paramref name="from"/> into <paramref name="to"/>, keeping the folders; returns <paramref name="to"/>.</summary>
    public static string Copy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }
}
