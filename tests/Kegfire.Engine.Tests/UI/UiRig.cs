/*
 * Gives UI tests a scene they step by hand. The constructor installs the engine systems, replaces
 * the input source with a synthetic one and puts a frame loop on the scene. Tests then build
 * canvases and elements, press or drag through the input source, and call Frames so that the
 * systems process it.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tests.UI;

/// <summary>A scene with every engine system, a synthetic input source and helpers to build UI in code.</summary>
internal sealed class UiRig
{
    public UiRig(int screenWidth = 1536, int screenHeight = 2731, ulong seed = 1)
    {
        Scene = EngineSystems.Install(new Scene(seed: seed));
        Input = new SyntheticInputSource(screenWidth, screenHeight);
        // The systems are looked up in the scene, so Install must have run before this.
        Scene.GetSystem<InputSystem>()!.Source = Input;
        Loop = new FrameLoop(Scene);
        Ui = Scene.GetSystem<UISystem>()!;
    }

    public Scene Scene { get; }

    public SyntheticInputSource Input { get; }

    public FrameLoop Loop { get; }

    public UISystem Ui { get; }

    public InputState State => Scene.GetSystem<InputSystem>()!.State;

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // A fixed step keeps results independent of the real clock.
            Loop.RunFrame(1f / 60f);
        }
    }

    public RectTransform Canvas()
    {
        GameObject o = Scene.CreateObject("Canvas");
        o.AddComponent<Canvas>();
        return o.AddComponent<RectTransform>();
    }

    public RectTransform Element(string name, RectTransform parent, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        GameObject o = Scene.CreateObject(name, parent.Transform);
        RectTransform rect = o.AddComponent<RectTransform>();
        // Anchors and pivot share one point, so the position is the offset between that point on
        // the parent and the same point on the element.
        rect.SetAnchorsAndPivot(anchor ?? new Vector2(0.5f, 0.5f));
        rect.SizeDelta = size;
        rect.AnchoredPosition = position ?? Vector2.Zero;
        return rect;
    }
}
