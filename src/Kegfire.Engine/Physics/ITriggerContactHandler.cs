namespace Kegfire.Engine.Physics;

/// <summary>
/// The trigger-contact hook. A component that implements it is called when another collider entered a trigger
/// volume its object takes part in: a trigger on the object itself, a trigger the object's collider entered, or
/// either of those on a compound part of the object's rigid body. The call comes once per contact, in frame phase 2,
/// right after the fixed step in which the overlap began, for enabled components that have had their start hook.
/// </summary>
/// <remarks>
/// A derived component replaces a base's hook by overriding the method the base implements it with (declare it
/// <c>virtual</c> there).
/// </remarks>
public interface ITriggerContactHandler
{
    /// <summary><paramref name="other"/> entered a trigger this object takes part in, or is the trigger entered.</summary>
    void OnTriggerContact(Collider other);
}
