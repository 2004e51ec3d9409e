/*
 * Checks that the contact notices the engine pools let go of a destroyed body, by watching the
 * ball through a weak reference while the collector runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests.Physics;

public class ContactRetentionTests : HostTest
{
    /// <summary>
    /// Must stay out of line: inlined, its locals could live on in the test's frame and keep the
    /// ball reachable during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference DropABallAndDestroyIt()
    {
        Make.Floor();
        var ball = Make.Sphere("Ball", new Vector3(0, 1, 0), 0.5f, body: true);
        var log = ball.AddComponent<ContactLog>();
        Host.StepUntil(() => log.Count("CollisionEnter:Floor") > 0, 5f, "the ball to land");
        EngineObject.Destroy(ball);
        Host.Step(3); // the contact ends and its notice goes back to the pool
        return new WeakReference(ball);
    }

    [Fact]
    public void A_destroyed_body_is_not_kept_alive_by_the_contact_notices_the_engine_reuses()
    {
        var ball = DropABallAndDestroyIt();
        for (int i = 0; i < 3 && ball.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(ball.IsAlive);
    }
}
