namespace Kegfire.StandIn;

/// <summary>Entry point of an executable whose sources have not been written yet.</summary>
internal static class StandInEntryPoint
{
    private static int Main()
    {
        string name = typeof(StandInEntryPoint).Assembly.GetName().Name ?? "program";
        Console.WriteLine($"{name}: nothing to run yet; this program has no code of its own so far.");
        return 0;
    }
}
