using System.Globalization;

namespace Kegfire.Benchmarks.Core;

/// <summary>Reads a harness's whole-number options from its command line.</summary>
internal static class HarnessOption
{
    /// <summary>
    /// Reads the number after <paramref name="name"/> in <paramref name="args"/> into <paramref name="value"/>, or
    /// leaves <paramref name="fallback"/> there when the option is absent. False, with a one-line reason on the error
    /// stream under <paramref name="tool"/>'s name, when the number is missing or outside [<paramref name="min"/>,
    /// <paramref name="max"/>].
    /// </summary>
    public static bool TryCount(string[] args, string tool, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        int at = Array.IndexOf(args, name);
        if (at < 0)
        {
            return true;
        }

        if (at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
        {
            return true;
        }

        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tool}: {name} needs a whole number from {min} to {max}"));
        return false;
    }
}
