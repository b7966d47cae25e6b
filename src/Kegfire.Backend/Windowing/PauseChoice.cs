namespace Kegfire.Backend.Windowing;

/// <summary>What the player chose on the pause screen in one frame.</summary>
internal enum PauseChoice
{
    None,
    Resume,
    Restart,
    Quit,
}
