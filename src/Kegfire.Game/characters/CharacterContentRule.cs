using Kegfire.Engine.Content;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Characters;

/// <summary>
/// What every character needs from content: its fire effect, and a ragdoll that the character finds when it caches
/// its parts (on its own object or an active object below it), that sits below the character's root and that has
/// the bodies of a skeleton to throw. Without them a character would burn without flames, or never collapse.
/// </summary>
internal sealed class CharacterContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        foreach (BaseCharacterController character in context.FindAll<BaseCharacterController>())
        {
            if (character.FireParticle is null)
            {
                context.Report(character, nameof(BaseCharacterController.FireParticle), "a character needs its fire effect");
            }

            RagdollController? ragdoll = FindRagdoll(character.GameObject);
            if (ragdoll is null)
            {
                context.Report(character, "", "a character needs a RagdollController on its object or an active object below it");
                continue;
            }

            if (ragdoll.GameObject == character.GameObject && character.GameObject.GetComponent<Rigidbody>() is not null)
            {
                // The ragdoll makes its bodies kinematic while the character is alive; the root body would stop moving.
                context.Report(ragdoll, "", "the RagdollController must sit below the character's root, whose body movement pushes");
            }

            if (ragdoll.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true).Count == 0)
            {
                context.Report(ragdoll, "", "a ragdoll needs the rigid bodies of its skeleton below it");
            }
        }
    }

    /// <summary>
    /// The ragdoll the character will find at run time: the first on its object or below it, depth first, through
    /// objects that are active themselves (content is checked while the levels are still inactive).
    /// </summary>
    private static RagdollController? FindRagdoll(GameObject obj)
    {
        if (obj.GetComponent<RagdollController>() is { } own)
        {
            return own;
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            Transform child = obj.Transform.GetChild(i);
            if (child.GameObject.ActiveSelf && FindRagdoll(child.GameObject) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
