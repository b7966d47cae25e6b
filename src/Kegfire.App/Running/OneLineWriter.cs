using System.Text;
using Kegfire.Engine.IO;

namespace Kegfire.App.Running;

/// <summary>
/// The error stream as the program writes to it: every line written has its control characters escaped, so a path
/// or name from outside (a file name holding a newline or a terminal escape) keeps one message on one line.
/// </summary>
internal sealed class OneLineWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void WriteLine(string? value) => inner.WriteLine(value is null ? null : Printable.Text(value));

    public override void Write(string? value) => inner.Write(value is null ? null : Printable.Text(value));

    public override void Write(char value) => inner.Write(value);

    public override void WriteLine() => inner.WriteLine();

    public override void Flush() => inner.Flush();
}
