/*
 * Tunes native memory first, then returns AppEntry.Run's result as the exit code.
 */
using Kegfire.App;
using Kegfire.Backend.Platform;

NativeMemoryTuning.Apply();
return AppEntry.Run(args, Console.Out, Console.Error);
