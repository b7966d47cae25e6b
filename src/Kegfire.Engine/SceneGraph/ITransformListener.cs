namespace Kegfire.Engine.SceneGraph;

/// <summary>Told by a <see cref="Transform"/> each time its world pose may have changed (see <see cref="TransformWatch{T}"/>).</summary>
internal interface ITransformListener
{
    /// <summary>The transform registered under <paramref name="handle"/> moved; called inside the move, so it only takes note.</summary>
    void Moved(int handle);
}
