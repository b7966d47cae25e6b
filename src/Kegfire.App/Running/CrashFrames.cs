using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kegfire.App.Running;

/// <summary>
/// The frames of a crash as the symbol files need them. A release build carries no symbol files, so its stack traces
/// have no line numbers; each frame here names its assembly, the module's id (which the matching symbol file carries
/// too), the method's metadata token and the IL offset, which together with the symbols archive of the same version
/// give the source line.
/// </summary>
internal static class CrashFrames
{
    /// <summary>One line per frame of <paramref name="error"/> and of each inner exception, outermost first.</summary>
    public static string Describe(Exception error)
    {
        var text = new StringBuilder();
        for (Exception? current = error; current is not null; current = current.InnerException)
        {
            text.Append(CultureInfo.InvariantCulture, $"{current.GetType().FullName}:\n");
            foreach (StackFrame frame in new StackTrace(current, fNeedFileInfo: false).GetFrames())
            {
                MethodBase? method = frame.GetMethod();
                if (method is null)
                {
                    text.Append("  (a frame without method information)\n");
                    continue;
                }

                int offset = frame.GetILOffset();
                string il = offset == StackFrame.OFFSET_UNKNOWN ? "IL ?" : string.Create(CultureInfo.InvariantCulture, $"IL 0x{offset:X4}");
                text.Append(CultureInfo.InvariantCulture,
                    $"  {method.Module.Assembly.GetName().Name} {method.Module.ModuleVersionId} 0x{method.MetadataToken:X8} {il} {method.DeclaringType?.FullName}.{method.Name}\n");
            }
        }

        return text.ToString();
    }
}
