/*
 * Drops a box from 3 m and expects its centre to rest half a metre above the ground.
 */
using System.Numerics;

namespace Kegfire.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void BoxFallsOntoGroundAndRests()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var box = w.Box(new Vector3(0, 3, 0));
        w.Seconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }
}
