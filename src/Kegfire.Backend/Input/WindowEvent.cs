namespace Kegfire.Backend.Input;

/// <summary>
/// One input event as the window system reported it: a mouse button (GLFW's button number, 0 the left) or a key
/// (GLFW's key code, which raylib's <c>KeyboardKey</c> shares), its action (1 press, 0 release, 2 repeat) and the
/// modifier bits held at that moment (GLFW's: 1 Shift, 2 Control, 4 Alt, 8 Super).
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, int Action, int Modifiers);
