using System.Globalization;
using System.Text;

namespace Kegfire.Engine.IO;

/// <summary>
/// Makes text that came from outside (a path on the command line, a file name in content) safe to print inside a
/// one-line message: control characters, line and paragraph separators are written as escapes (<c>\n</c>,
/// <c>\t</c>, <c>\x1b</c>, <c>\u2028</c>), so one message is always one line and a name cannot move the cursor.
/// </summary>
public static class Printable
{
    /// <summary><paramref name="text"/> with every control or line-breaking character escaped; unchanged when it holds none.</summary>
    public static string Text(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first]))
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }

            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when c <= 0xFF => "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }

        return sb.ToString();
    }

    /// <summary>A path for a message; the same escaping as <see cref="Text"/>.</summary>
    public static string Path(string path) => Text(path);

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
