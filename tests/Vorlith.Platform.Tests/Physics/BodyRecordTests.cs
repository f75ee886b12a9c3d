using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

/// <summary>The engine's body records are reused: a removed body's record serves a later body only once nothing names it.</summary>
public class BodyRecordTests
{
    [Fact]
    public void A_body_removed_in_a_callback_keeps_its_exit_when_a_new_body_is_made_in_the_same_callback()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(0f, 1f, 0f));
        GameObject? late = null;
        ball.AddComponent<OnEnter>().Then = () =>
        {
            ball.SetActive(false);
            // Made while the ball's exit still waits to be delivered: it must not take the ball's record.
            late = s.Ball("Late", new Vector3(8f, 5f, 0f));
            late.AddComponent<ContactLog>();
        };

        s.Frames(30);

        Assert.NotNull(late);
        Assert.Equal(new[] { (true, ball), (false, ball) }, floorLog.Entries.Select(e => (e.Enter, e.Other)));
        Assert.Empty(late!.GetComponent<ContactLog>()!.Entries);
        // Delivered, the ball's record is free for the next body.
        Assert.Equal(1, s.Physics.SpareRecordCount);
        s.Ball("Next", new Vector3(-8f, 5f, 0f));
        Assert.Equal(0, s.Physics.SpareRecordCount);
    }

    sealed class OnEnter : Component
    {
        public Action? Then;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            var then = Then;
            Then = null;
            then?.Invoke();
        }
    }
}
