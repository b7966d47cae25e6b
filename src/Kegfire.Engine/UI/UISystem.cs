using System.Numerics;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.UI;

/// <summary>
/// The UI model of a scene: keeps the active canvases, answers which UI element a screen point lands on, and turns
/// fingers into button presses and clicks in frame phase 1, right after <see cref="InputSystem"/> has sampled the
/// frame's input (it must be installed after it). Components find it with <c>Scene.GetSystem&lt;UISystem&gt;()</c>.
/// </summary>
/// <remarks>
/// What counts as UI for <see cref="IsPointerOverUI(int)"/> and for presses: an enabled <see cref="Graphic"/> on an
/// active object under an active canvas, with <see cref="Graphic.RaycastTarget"/> set, not fully transparent, whose
/// shape contains the point. Images catch touches by default, text labels do not; decorative images (a joystick plate)
/// should clear the flag.
/// </remarks>
public sealed class UISystem : ISceneSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _drawList = [];
    private readonly List<Capture> _captures = [];

    /// <summary>Creates the UI model of <paramref name="scene"/>.</summary>
    public UISystem(Scene scene) => _scene = scene;

    /// <summary>
    /// The active canvases, lowest <see cref="Canvas.SortOrder"/> first (drawing order), world-space ones included.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>
    /// True when the current touch of finger <paramref name="fingerId"/> lies over a UI element that catches touches
    /// (see the remarks on <see cref="UISystem"/>). False when the finger has no touch this frame.
    /// </summary>
    public bool IsPointerOverUI(int fingerId)
    {
        InputState? input = _scene.GetSystem<InputSystem>()?.State;
        return input is not null && input.TryGetTouch(fingerId, out Touch touch) && IsOverUI(touch.Position);
    }

    /// <summary>True when the screen point (pixels, bottom-left origin, y up) lies over a UI element that catches touches.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>The topmost graphic that catches a touch at <paramref name="screenPoint"/> (pixels), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            Canvas canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled || canvas.IsWorldSpace)
            {
                continue;
            }

            Graphic? hit = RaycastNode(canvas.Transform, screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Rebuilds and returns the list of graphics to draw over the screen this frame, back to front: screen-space
    /// canvases by sort order, then each canvas's hierarchy depth first (a parent before its children, siblings in
    /// order). Enabled graphics on active objects with a rect transform only. The backend calls it once per drawn
    /// frame; the list is reused, so the call allocates nothing once it has grown.
    /// </summary>
    public IReadOnlyList<Graphic> CollectDrawList()
    {
        _drawList.Clear();
        SortCanvases();
        for (int c = 0; c < _canvases.Count; c++)
        {
            if (_canvases[c].IsActiveAndEnabled && !_canvases[c].IsWorldSpace)
            {
                CollectNode(_canvases[c].Transform);
            }
        }

        return _drawList;
    }

    /// <summary>
    /// Rebuilds and returns the graphics of one canvas, back to front in the same order as
    /// <see cref="CollectDrawList()"/>; empty when the canvas is not active. The backend draws a world-space canvas's
    /// surface from it. The list is the one <see cref="CollectDrawList()"/> returns, reused by the next call of either.
    /// </summary>
    public IReadOnlyList<Graphic> CollectDrawList(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        _drawList.Clear();
        if (canvas.IsActiveAndEnabled)
        {
            CollectNode(canvas.Transform);
        }

        return _drawList;
    }

    /// <summary>Phase 1, after input: presses, press looks and clicks of buttons.</summary>
    public void SampleInput()
    {
        InputState? input = _scene.GetSystem<InputSystem>()?.State;
        if (input is null)
        {
            return;
        }

        // Captures whose finger vanished without an end (the source was swapped) are let go without a click.
        for (int i = _captures.Count - 1; i >= 0; i--)
        {
            if (!input.TryGetTouch(_captures[i].FingerId, out _))
            {
                Release(i);
            }
        }

        for (int t = 0; t < input.TouchCount; t++)
        {
            Touch touch = input.GetTouch(t);
            int index = FindCapture(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (index < 0)
                    {
                        Button? pressed = ButtonAt(touch.Position);
                        if (pressed is not null)
                        {
                            _captures.Add(new Capture(touch.FingerId, pressed));
                            pressed.SetPressed(true);
                        }
                    }

                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (index >= 0)
                    {
                        Button held = _captures[index].Button;
                        held.SetPressed(ButtonAt(touch.Position) == held);
                    }

                    break;
                case TouchPhase.Ended:
                    if (index >= 0)
                    {
                        Button held = _captures[index].Button;
                        bool over = ButtonAt(touch.Position) == held;
                        Release(index);
                        if (over)
                        {
                            held.Click();
                        }
                    }

                    break;
                case TouchPhase.Canceled:
                    if (index >= 0)
                    {
                        Release(index);
                    }

                    break;
            }
        }
    }

    /// <inheritdoc />
    public void OnSceneUnloaded()
    {
        _captures.Clear();
        _canvases.Clear();
        _drawList.Clear();
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void ForgetButton(Button button)
    {
        for (int i = _captures.Count - 1; i >= 0; i--)
        {
            if (_captures[i].Button == button)
            {
                _captures.RemoveAt(i);
            }
        }
    }

    private Button? ButtonAt(Vector2 screenPoint)
    {
        Graphic? hit = Raycast(screenPoint);
        Button? button = hit?.GameObject.GetComponentInParent<Button>();
        return button is not null && button.Interactable && button.IsActiveAndEnabled ? button : null;
    }

    private void Release(int index)
    {
        Button button = _captures[index].Button;
        _captures.RemoveAt(index);
        if (FindCapture(button) < 0)
        {
            button.SetPressed(false);
        }
    }

    private int FindCapture(int fingerId)
    {
        for (int i = 0; i < _captures.Count; i++)
        {
            if (_captures[i].FingerId == fingerId)
            {
                return i;
            }
        }

        return -1;
    }

    private int FindCapture(Button button)
    {
        for (int i = 0; i < _captures.Count; i++)
        {
            if (_captures[i].Button == button)
            {
                return i;
            }
        }

        return -1;
    }

    private static Graphic? RaycastNode(Transform node, Vector2 screenPoint)
    {
        GameObject obj = node.GameObject;
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        // Children draw over their parent and later siblings over earlier ones, so they are tested first.
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            Graphic? hit = RaycastNode(node.GetChild(i), screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        for (int i = obj.ComponentCount - 1; i >= 0; i--)
        {
            if (obj.ComponentAt(i) is Graphic g && !g.IsDestroyed && g.HitTest(screenPoint))
            {
                return g;
            }
        }

        return null;
    }

    private void CollectNode(Transform node)
    {
        GameObject obj = node.GameObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.ComponentAt(i) is Graphic g && g.IsActiveAndEnabled && g.HasRect)
            {
                _drawList.Add(g);
            }
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            CollectNode(node.GetChild(i));
        }
    }

    private void SortCanvases()
    {
        // Sort orders may change at any time; an insertion sort of a handful of canvases is cheap, and it
        // keeps canvases of equal order in activation order without allocating.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }
    }

    private readonly record struct Capture(int FingerId, Button Button);
}
