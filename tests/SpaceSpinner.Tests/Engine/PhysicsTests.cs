/*
 * Checks spin, point lookup and trigger contacts of the 2D physics. The frame time is set to 0.02
 * s so that one Host.Step makes one physics step, and the expected values are worked out from H on
 * that basis. Spin tests get their body from Body, which loads a scene with just that one object,
 * while contact tests read what a ContactProbe on the trigger object has written to its Log.
 * Colliders are moved by setting their transforms, so a step has to follow before a contact or a
 * separation is noticed.
 */
using System.Numerics;
using SpaceSpinner.Engine.Physics;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Notes the trigger contacts and pointer notifications its object gets.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<string> Log = [];

    protected internal override void OnTriggerEntered(Collider2D other) => Log.Add("enter " + other.GameObject.Name);
    protected internal override void OnPointerPressed(Vector2 screenPosition) => Log.Add($"press {screenPosition.X}");
    protected internal override void OnPointerDragged(Vector2 screenPosition) => Log.Add($"drag {screenPosition.X}");
    protected internal override void OnPointerReleased(Vector2 screenPosition) => Log.Add($"release {screenPosition.X}");
}

public class PhysicsTests : EngineTestBase
{
    private const float H = Clock.PhysicsStep;

    /// <summary>
    /// If the frame time and H drifted apart, a step would no longer be one physics step and the
    /// counts in these tests would be wrong.
    /// </summary>
    public PhysicsTests()
        : base(frameTime: 0.02)
    {
    }

    private RigidBody2D Body(float drag = 0, float inertia = 1)
    {
        RigidBody2D body = null!;
        Load(() =>
        {
            body = Obj("spinner").AddComponent<RigidBody2D>();
            body.AngularDrag = drag;
            body.Inertia = inertia;
        });
        return body;
    }

    [Fact]
    public void AngularDragDividesTheVelocityEveryStep()
    {
        var body = Body(drag: 0.8f);
        body.AngularVelocity = 500;
        Host.Step(3);
        // Each step divides by 1 + 0.02 * 0.8 = 1.016, so three steps bring 500 down to about
        // 476.75.
        double expected = 500 / Math.Pow(1 + H * 0.8, 3);
        Assert.Equal(expected, body.AngularVelocity, 3);
        Host.Step(400); // eight seconds: the spin has almost died
        Assert.InRange(body.AngularVelocity, 0, 500 * 0.01);
    }

    [Fact]
    public void TorqueActsForOneStepOnly()
    {
        var body = Body(inertia: 4);
        body.AddTorque(100);
        body.AddTorque(100);
        // Torques add up until a physics step uses them.
        Assert.Equal(200f, body.PendingTorque);
        Host.Step();
        // One step of 0.02 s with torque 200 and inertia 4 adds 0.02 * 200 / 4 = 1 to the
        // velocity.
        Assert.Equal(H * 200 / 4, body.AngularVelocity, 5);
        Assert.Equal(0f, body.PendingTorque);
        Host.Step(5);
        // With no drag the velocity stays put, so any change here would mean the torque had been
        // applied again.
        Assert.Equal(H * 200 / 4, body.AngularVelocity, 5);
    }

    [Fact]
    public void RotationIsIntegratedCounterClockwiseAndCanBeSet()
    {
        var body = Body();
        body.AngularVelocity = 90;
        Host.Step(50);
        // 50 steps of 0.02 s are one second, at 90 degrees per second. The body's rotation and the
        // transform's angle have to agree.
        Assert.Equal(90f, body.Rotation, 2);
        Assert.Equal(90f, body.Transform.Angle, 2);
        body.AngularVelocity = -90;
        Host.Step(50);
        Assert.Equal(0f, body.Rotation, 2);
        body.Rotation = 170;
        body.AngularVelocity = 1000; // wraps through 180
        Host.Step();
        // One step adds 1000 * 0.02 = 20 degrees, and 190 is given back as -170.
        Assert.Equal(170 + 20 - 360, body.Rotation, 2);
    }

    [Fact]
    public void TimeScaleZeroHoldsTheSpin()
    {
        var body = Body(drag: 0.8f);
        body.AngularVelocity = 300;
        Time.TimeScale = 0;
        Host.Step(20);
        // Drag is set as well, so an unchanged velocity shows that no physics step ran at all.
        Assert.Equal(300f, body.AngularVelocity);
        Assert.Equal(0f, body.Rotation);
    }

    [Theory]
    [InlineData(0.0f, 0.0f, "box")]
    [InlineData(1.9f, 0.0f, "box")] // inside the long side of the turned box
    [InlineData(0.0f, 1.9f, null)]
    [InlineData(10.0f, 0.4f, "circle")]
    [InlineData(10.75f, 0.75f, null)] // inside the circle's square, outside the circle
    public void TheColliderAtAWorldPoint(float x, float y, string? expected)
    {
        Load(() =>
        {
            var box = Obj("box").AddComponent<BoxCollider2D>();
            // Turned by 90 degrees, the 1 by 4 box reaches 2 to each side and only 0.5 up and
            // down. So (1.9, 0) is inside and (0, 1.9) is not.
            box.Size = new Vector2(1, 4);
            box.Transform.LocalAngle = 90;
            var circle = Obj("circle", new Vector3(10, 0, 0)).AddComponent<CircleCollider2D>();
            // The scale doubles the radius to 1. The point (10.75, 0.75) lies about 1.06 from the
            // centre, just outside, though a square around the circle would hold it.
            circle.Radius = 0.5f;
            circle.Transform.LocalScale = new Vector3(2, 2, 1);
        });
        Assert.Equal(expected, Rt.Physics.OverlapPoint(new Vector2(x, y))?.GameObject.Name);
    }

    [Fact]
    public void ATriggerContactIsReportedOnceAndAgainAfterSeparating()
    {
        ContactProbe probe = null!;
        GameObject mover = null!;
        Load(() =>
        {
            var zone = Obj("zone");
            zone.AddComponent<CircleCollider2D>().IsTrigger = true;
            probe = zone.AddComponent<ContactProbe>();
            mover = Obj("mover", new Vector3(5, 0, 0));
            mover.AddComponent<BoxCollider2D>();
        });
        Host.Step(3);
        Assert.Empty(probe.Log);
        mover.Transform.Position = new Vector3(0.8f, 0, 0);
        // Five steps in contact, yet one entry: staying in touch is not reported again.
        Host.Step(5);
        Assert.Equal(["enter mover"], probe.Log);
        mover.Transform.Position = new Vector3(5, 0, 0);
        // This step is needed for the separation to be seen. Without it the mover would go from
        // one touching place to another and no second entry would come.
        Host.Step();
        mover.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.Equal(["enter mover", "enter mover"], probe.Log);
    }

    /// <summary>
    /// Unit boxes touch when their centres are less than 1 apart. Turned by 45 degrees, a box
    /// reaches about 0.707 sideways, so contact begins below 1.207 and 1.15 touches. The circle
    /// rows follow the same sum: 1.05 - 0.5 - 0.5 leaves a gap of 0.05.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f, 0f, false)] // two unit boxes side by side with a gap: their corner circles overlap
    [InlineData(0.95f, 0f, 0f, true)]
    [InlineData(1.15f, 0f, 0f, false)]
    [InlineData(1.15f, 0f, 45f, true)] // a turned box reaches out further
    [InlineData(1.05f, 0.3f, 0f, false)] // a gap between a box side and a circle
    [InlineData(0.95f, 0.3f, 0f, true)]
    public void TriggerContactsFollowTheShapes(float x, float y, float angle, bool touching)
    {
        ContactProbe probe = null!;
        Load(() =>
        {
            var zone = Obj("zone");
            zone.AddComponent<BoxCollider2D>().IsTrigger = true;
            probe = zone.AddComponent<ContactProbe>();
            var other = Obj("other", new Vector3(x, y, 0));
            other.Transform.LocalAngle = angle;
            // The y value also picks the shape: a row with y other than 0 tests a circle, the rest
            // test a second box.
            if (y != 0)
                other.AddComponent<CircleCollider2D>().Radius = 0.5f;
            else
                other.AddComponent<BoxCollider2D>();
        });
        Host.Step();
        Assert.Equal(touching, probe.Log.Count == 1);
    }
}
