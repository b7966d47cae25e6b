using Kegfire.Engine.IO;

namespace Kegfire.Engine.Content;

/// <summary>
/// One problem found in level content: where it is (file relative to the content folder, 1-based line), which
/// object (its path of names from the scene root, empty for file-level problems) and which field, and what is wrong.
/// </summary>
/// <param name="File">The content file, relative to the content folder, with forward slashes.</param>
/// <param name="Line">The 1-based line of the offending value (0 when the file could not be opened at all).</param>
/// <param name="ObjectPath">Names from the top of the scene down to the object, joined with '/'; empty when none.</param>
/// <param name="Field">The field, e.g. <c>position</c> or <c>Powder.powderSpawnDist</c>; empty when none.</param>
/// <param name="Message">What is wrong, written for a level designer.</param>
public sealed record ContentError(string File, int Line, string ObjectPath, string Field, string Message)
{
    /// <summary>
    /// The one-line form <c>file:line: object/path: field: message</c>; an absent path or field is written as <c>-</c>.
    /// Control characters in any part (a file or object name taken from content) are escaped, so it stays one line.
    /// </summary>
    public override string ToString() =>
        Printable.Text($"{File}:{Line}: {(ObjectPath.Length == 0 ? "-" : ObjectPath)}: {(Field.Length == 0 ? "-" : Field)}: {Message}");
}
