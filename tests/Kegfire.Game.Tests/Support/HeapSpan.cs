using System.Numerics;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Tests.Support;

/// <summary>
/// A trail segment's position and its heap's ends as they stood when recorded: the heap's near and far ends
/// (<see cref="A"/>, <see cref="B"/>, its local z of −0.5 and 0.5) and its sides (<see cref="Left"/>,
/// <see cref="Right"/>, local x of −0.5 and 0.5), in world metres.
/// </summary>
public readonly record struct HeapSpan(Vector3 At, Vector3 A, Vector3 B, Vector3 Left, Vector3 Right)
{
    public static HeapSpan Of(Powder powder)
    {
        Kegfire.Engine.SceneGraph.Transform heap = powder.body!.Transform;
        return new HeapSpan(
            powder.Transform.Position,
            heap.TransformPoint(new Vector3(0f, 0f, -0.5f)),
            heap.TransformPoint(new Vector3(0f, 0f, 0.5f)),
            heap.TransformPoint(new Vector3(-0.5f, 0f, 0f)),
            heap.TransformPoint(new Vector3(0.5f, 0f, 0f)));
    }
}
