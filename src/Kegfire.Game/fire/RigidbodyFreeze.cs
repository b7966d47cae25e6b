using Kegfire.Engine.Physics;

namespace Kegfire.Game.Fire;

/// <summary>
/// Keeps a body as it is: a sleeping body is told to sleep, an awake one to stay awake. Props and characters call it
/// every frame, which keeps a resting one awake so that a fire or a blast nearby moves it at once, and leaves a body
/// put to sleep asleep.
/// </summary>
internal static class RigidbodyFreeze
{
    /// <summary>Keeps <paramref name="body"/> asleep or awake as it is now; nothing for no body.</summary>
    public static void Keep(Rigidbody? body)
    {
        if (body is null)
        {
            return;
        }

        if (body.IsSleeping)
        {
            body.Sleep();
        }
        else
        {
            body.WakeUp();
        }
    }
}
