/*
 * Checks the physics simulation from outside: tests build small scenes in a headless world,
 * advance it in fixed steps, and compare transforms, velocities, counts and trigger events with
 * worked-out values. Each test makes its own fixture, so scenes share no state, and disposing it
 * ends the simulation. A test typically writes a transform, a flag or a velocity between steps,
 * runs at least one step so the simulation takes it up, and only then reads the result. Trigger
 * events collect in TriggerLog components, whose summaries such as "EsX" collapse runs of stays;
 * tests that care about exact steps count events or compare frame numbers instead. A few tests
 * look through a collider's handle to see which body owns it and where the simulation holds it.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Tests.Physics;

/// <summary>
/// Time in these tests is counted in steps of 0.02 s, so Seconds(1f) means about 50 frames with one
/// physics step each. Expected positions follow from that: a speed of 2 units/s is 0.04 units a
/// step.
/// </summary>
public sealed class PhysicsWorldTests
{
    /// <summary>
    /// Tolerance for the height of a settled body, in world units. A solver may leave a resting
    /// shape slightly sunk in or lifted off its support, so a box expected at 0.5 passes between
    /// 0.45 and 0.55.
    /// </summary>
    private const float Rest = 0.05f;

    /// <summary>
    /// The shape name is also the key of the switch in the test, so a new row needs a matching
    /// case, or the body gets no collider. Heights count from a ground top at y = 0: half the
    /// height for upright shapes, the radius for round or lying ones.
    /// </summary>
    public static TheoryData<string, float> RestingShapes => new()
    {
        // Shape name, expected height of the object's origin when it lies still on the ground.
        { "box 1x1x1", 0.5f },
        { "sphere r0.5", 0.5f },
        { "cylinder r0.5 h2 upright", 1f },
        { "capsule r0.5 h3 on its side", 0.5f },
        { "box 1x1x1 scaled by 2", 1f },
    };

    /// <summary>
    /// Drops one shape from y = 3 and looks twice: after 1 s it must have moved, after 4 s it must
    /// lie still at its height. The early check tells a body that never fell apart from one that
    /// came to rest in the wrong place.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void ADynamicBody_FallsAndComesToRest_OnStaticGround(string shape, float restHeight)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject o = f.World.CreateObject(shape);
        o.Transform.Position = new Vector3(0, 3, 0);
        switch (shape)
        {
            case "box 1x1x1":
                o.AddComponent(new BoxCollider());
                break;
            case "sphere r0.5":
                o.AddComponent(new SphereCollider { Radius = 0.5f });
                break;
            case "cylinder r0.5 h2 upright":
                o.AddComponent(new CylinderCollider { Radius = 0.5f, Height = 2f });
                break;
            case "capsule r0.5 h3 on its side":
                // A quarter turn about z lays the capsule's long axis along x, so it rests on its
                // radius of 0.5 and not on half its height.
                o.Transform.EulerAngles = new Vector3(0, 0, 90);
                o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f });
                break;
            case "box 1x1x1 scaled by 2":
                // The collider keeps its unit size and the object's scale doubles it: a box 2 high
                // rests with its origin at 1. A collider that ignored the scale would settle at
                // 0.5 and fail.
                o.Transform.LocalScale = new Vector3(2, 2, 2);
                o.AddComponent(new BoxCollider());
                break;
        }
        // The body comes after the collider here, while the fixture's Box adds it first; both
        // orders have to end in one dynamic body that owns the shape.
        var body = o.AddComponent<RigidBody>();

        f.Seconds(1f);
        Assert.True(o.Transform.Position.Y < 2.5f, "the body fell");
        f.Seconds(3f);

        Assert.InRange(o.Transform.Position.Y, restHeight - Rest, restHeight + Rest);
        // Round shapes may still roll; none may still bounce.
        Assert.InRange(body.Velocity.Y, -0.05f, 0.05f);
    }

    /// <summary>
    /// The cart has a body but no collider of its own, and the two children have colliders but no
    /// bodies. Since the body must gather both boxes, the cart's origin comes to rest at 0.5, the
    /// half height of the children.
    /// </summary>
    [Fact]
    public void AChildColliderWithoutItsOwnBody_BelongsToTheBodyAboveIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject cart = f.World.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0, 3, 0);
        cart.AddComponent<RigidBody>();
        GameObject left = f.World.CreateObject("Left", cart);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent(new BoxCollider());
        GameObject right = f.World.CreateObject("Right", cart);
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        right.AddComponent(new BoxCollider());

        f.Seconds(4f);

        // One rigid body (and the ground): the pair lands level, both boxes on the ground, children in place.
        Assert.Equal(2, f.Physics.BodyCount);
        Assert.InRange(cart.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);
        Assert.InRange(left.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);
        Assert.InRange(right.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);
        // Exact equality, without a tolerance: the simulation may move the cart, but the
        // children's local positions must stay as they were written.
        Assert.Equal(new Vector3(-1, 0, 0), left.Transform.LocalPosition);
    }

    /// <summary>
    /// Sends a weightless ball through a still trigger zone. The zone reaches 1 unit from its
    /// centre and the ball adds its radius of 0.5, so they overlap between x = -1.5 and 1.5.
    /// Starting at -4 with 5 units/s, the ball enters after about 0.5 s and leaves after about 1.1
    /// s, well inside the 2 s that are run.
    /// </summary>
    [Fact]
    public void ATriggerPair_RaisesEnterThenStaysThenExit_OnBothObjectsWithTheOtherCollider()
    {
        using var f = new PhysicsFixture();
        GameObject zone = f.Zone("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        GameObject ball = f.World.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-4, 0, 0);
        var rb = ball.AddComponent(new RigidBody { UseGravity = false });
        var ballCollider = ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var ballLog = ball.AddComponent<TriggerLog>();
        var zoneLog = zone.GetComponent<TriggerLog>()!;
        f.Steps(1);
        ((RigidBody)rb).Velocity = new Vector3(5, 0, 0);

        f.Seconds(2f);

        Assert.Equal("EsX", zoneLog.Summary);
        Assert.Equal("EsX", ballLog.Summary);
        Assert.All(zoneLog.Events, e => Assert.Same(ballCollider, e.Other));
        Assert.All(ballLog.Events, e => Assert.Same(zone.GetComponent<BoxCollider>(), e.Other));
        // Overlap from x = -1.5 to 1.5 at 5 units/s is 0.6 s: 30 steps, the first an enter, the last overlapping
        // step a stay, then one exit. Both sides see the same steps.
        Assert.InRange(zoneLog.Count(TriggerPhase.Stay), 28, 30);
        Assert.Equal(zoneLog.Events.Select(e => e.Frame), ballLog.Events.Select(e => e.Frame));
        // The first stay belongs to the step after the enter: a pair raises one phase a step on
        // each side, not an enter and a stay together.
        Assert.Equal(zoneLog.Events[0].Frame + 1, zoneLog.Events[1].Frame);
    }

    /// <summary>
    /// The patch spans x = 4 to 6 and the car reaches 0.5 to each side, so they overlap while the
    /// car's centre is between 3.5 and 6.5. Fifty steps of 0.1 park it at 5, in the middle, and
    /// fifty more take it to 10, clear of the patch.
    /// </summary>
    [Fact]
    public void AKinematicCarTrigger_SeesAStaticDangerPatchEnter_StayWhileParked_AndExit()
    {
        using var f = new PhysicsFixture();
        GameObject patch = f.Zone("Danger", new Vector3(5, 0, 0), new Vector3(2, 0.2f, 2));
        GameObject car = f.Box("Car", Vector3.Zero, new Vector3(1, 1, 2), BodyKind.Kinematic, trigger: true);
        var carLog = car.GetComponent<TriggerLog>()!;
        var patchLog = patch.GetComponent<TriggerLog>()!;

        // Drive onto the patch by writing the transform every step, park on it, drive off.
        for (int i = 0; i < 50; i++)
        {
            car.Transform.Position += new Vector3(0.1f, 0, 0);
            f.Steps(1);
        }
        int staysWhenParked = carLog.Count(TriggerPhase.Stay);
        f.Steps(30);
        // Thirty steps at rest must give exactly thirty stays. A simulation that stopped reporting
        // pairs whose objects no longer move would fall short here, though the "EsX" summary below
        // would not show it.
        Assert.Equal(staysWhenParked + 30, carLog.Count(TriggerPhase.Stay));
        for (int i = 0; i < 50; i++)
        {
            car.Transform.Position += new Vector3(0.1f, 0, 0);
            f.Steps(1);
        }

        Assert.Equal("EsX", carLog.Summary);
        Assert.Equal("EsX", patchLog.Summary);
        Assert.Same(patch.GetComponent<BoxCollider>(), carLog.Events[0].Other);
    }

    /// <summary>
    /// Zone and car sit on each other from the start, so hiding and showing alone begin and end the
    /// pair. The hidden side hears no exit, which is why its log reads "EsEs" while the car's reads
    /// "EsXEs". Code that counts enters against exits on an object that gets hidden cannot rely on
    /// them matching.
    /// </summary>
    [Fact]
    public void AHiddenTrigger_RaisesNothing_ItsPairEndsOnTheShownSide_AndItReturnsWhenShown()
    {
        using var f = new PhysicsFixture();
        GameObject zone = f.Zone("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        GameObject car = f.Box("Car", Vector3.Zero, Vector3.One, BodyKind.Kinematic);
        var zoneLog = zone.GetComponent<TriggerLog>()!;
        var carLog = car.GetComponent<TriggerLog>()!;
        f.Steps(5);
        Assert.Equal("Es", zoneLog.Summary);

        zone.SetActive(false);
        f.Steps(10);
        Assert.Equal("Es", zoneLog.Summary);
        Assert.Equal("EsX", carLog.Summary);
        Assert.Equal(0, f.Physics.PairCount);

        zone.SetActive(true);
        f.Steps(3);
        Assert.Equal("EsEs", zoneLog.Summary);
        Assert.Equal("EsXEs", carLog.Summary);
    }

    /// <summary>
    /// Runs the same scene with and without the call to Ready, so that preparing hidden objects
    /// early is held to change nothing that a game can observe.
    /// </summary>
    public static TheoryData<bool> ReadiedOrNot => new() { false, true };

    [Theory]
    [MemberData(nameof(ReadiedOrNot))]
    public void HiddenGates_TakeTheirTurnWhenShown_AndOneShownHiddenAndShownAgainFiresAsItIsThen(bool readied)
    {
        using var f = new PhysicsFixture();
        GameObject level = f.World.CreateObject("Level");
        GameObject first = HiddenGate(f, "First", level);
        GameObject second = HiddenGate(f, "Second", level);
        if (readied)
        {
            f.Physics.Ready(level);
        }
        // The car is created after Ready has run, yet the check on ids below expects it to come
        // before both gates. Preparing a gate early must therefore not use up its place in the
        // registration order.
        GameObject car = f.Box("Car", Vector3.Zero, Vector3.One, BodyKind.Kinematic, trigger: true);
        var carLog = car.GetComponent<TriggerLog>()!;
        f.Steps(2);

        // The second is shown first, so its pairs come first, as with gates never made ready.
        second.SetActive(true);
        f.Steps(1);
        first.SetActive(true);
        f.Steps(2);
        // Traced by step: Second enters; then Second stays and First enters; then both stay. That
        // makes five events, with Second ahead of First in each step they share, since it was
        // shown first.
        Assert.Equal(["Second", "Second", "First", "Second", "First"], carLog.Events.Select(e => e.Other.GameObject.Name));
        // Numbered as they registered, which ties between pairs are broken by: made ready early or not, the same.
        Assert.Equal([car, second, first], new[] { car, first, second }.OrderBy(o => ((ColliderEntry)o.GetComponent<BoxCollider>()!.Handle!).Id));

        first.SetActive(false);
        f.Steps(2);
        first.SetActive(true);
        f.Steps(2);
        Assert.Equal("EsXEs", carLog.SummaryWith(first));

        // Shrunk while hidden: shown again it has its new size, out of the car's reach.
        first.SetActive(false);
        f.Steps(1);
        // The gate's centre is at x = 1.2. At size 2 it starts at 0.2 and overlaps the car, which
        // ends at 0.5; at size 1 it starts at 0.7 and misses it. No Refresh is called: showing the
        // object again has to be enough to take up the new size, so no further enter follows the
        // last exit.
        first.GetComponent<BoxCollider>()!.Size = Vector3.One;
        first.SetActive(true);
        f.Steps(3);
        Assert.Equal("EsXEsX", carLog.SummaryWith(first));
        Assert.Equal(3, f.Physics.TriggerCount);
    }

    /// <summary>A gate of a level, never shown yet: its collider is not even registered.</summary>
    private static GameObject HiddenGate(PhysicsFixture f, string name, GameObject level)
    {
        GameObject o = f.World.CreateObject(name, level);
        // Hidden before the collider is added, so the collider never belongs to an active object.
        // With the two lines the other way round it would be added to a visible one and the tests
        // would no longer start from an unregistered gate.
        o.SetActive(false);
        o.Transform.Position = new Vector3(1.2f, 0, 0);
        o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        o.AddComponent<TriggerLog>();
        return o;
    }

    /// <summary>
    /// Two floors lie one above the other, with tops at 0 and -5, so the height tells which one
    /// carries the box: 0.5 on the upper, -4.5 on the lower. The box has come to rest before its
    /// floor is hidden, so taking the floor away must also set a resting body moving again.
    /// </summary>
    [Fact]
    public void HidingTheGround_LetsARestingBoxFallThrough_AndShowingItAgainRestoresContact()
    {
        using var f = new PhysicsFixture();
        GameObject ground = f.Ground();
        GameObject floor = f.Ground(top: -5f);
        GameObject box = f.Box("Box", new Vector3(0, 1, 0), Vector3.One);
        f.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);

        ground.SetActive(false);
        f.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, -4.5f - Rest, -4.5f + Rest);

        // Shown again around the box's old place: the box is now below it and stays on the lower floor.
        ground.SetActive(true);
        // Lifting the box to y = 2 puts it over the upper ground again, so it has to land at 0.5.
        // A ground that was shown but did not collide would let it drop on to -4.5.
        box.Transform.Position = new Vector3(0, 2, 0);
        f.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);
        Assert.True(floor.ActiveInHierarchy);
    }

    /// <summary>
    /// Writing a property of a registered collider does not reach the simulation by itself; Refresh
    /// does that. The ten steps between the write and the call prove the first half: the box still
    /// rests on a floor already marked as a trigger.
    /// </summary>
    [Fact]
    public void AnEditedCollider_KeepsItsOldForm_UntilRefreshed()
    {
        using var f = new PhysicsFixture();
        GameObject ground = f.Ground();
        GameObject box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Steps(10);
        var floor = ground.GetComponent<BoxCollider>()!;
        floor.IsTrigger = true;
        f.Steps(10);
        Assert.InRange(box.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);

        f.Physics.Refresh(floor);
        f.Seconds(1f);

        Assert.True(box.Transform.Position.Y < -1f);
        // Only the first two characters count, because the box falls through the ground, which is
        // 1 unit thick, and may already have left it and added an "X". The slice also fails if
        // fewer than two events came.
        Assert.Equal("Es", box.GetComponent<TriggerLog>()!.Summary[..2]);
    }

    /// <summary>
    /// Frames still run at a time scale of 0, but no simulated time passes. Box and zone overlap
    /// from the start, so a single physics step would already raise an enter; the empty log
    /// therefore shows that none ran. Afterwards two steps at normal speed give the enter and one
    /// stay.
    /// </summary>
    [Fact]
    public void Nothing_MovesAndNoTriggerFires_AtClockSpeedZero()
    {
        using var f = new PhysicsFixture();
        GameObject zone = f.Zone("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        GameObject box = f.Box("Box", new Vector3(0, 1, 0), Vector3.One);
        var follower = f.World.CreateObject("Car").AddComponent(new PathFollower
        {
            Points = { new Vector3(10, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 10) },
        });
        f.World.Clock.TimeScale = 0f;

        f.Steps(100);

        Assert.Equal(new Vector3(0, 1, 0), box.Transform.Position);
        Assert.Empty(zone.GetComponent<TriggerLog>()!.Events);
        Assert.Equal(0f, ((PathFollower)follower).Distance);

        f.World.Clock.TimeScale = 1f;
        f.Steps(2);
        Assert.Equal("Es", zone.GetComponent<TriggerLog>()!.Summary);
        Assert.True(box.Transform.Position.Y < 1f);
    }

    /// <summary>
    /// Checks the velocity in both directions: the value set can be read back at once, before any
    /// step, and it then carries the box about 3 units in 1 s. The second half sets zero and
    /// expects the box to stay within 0.01 of that place.
    /// </summary>
    [Fact]
    public void Velocity_IsReadAndSetByTheGame_AndAVelocityOfZeroStopsTheBody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var body = box.GetComponent<RigidBody>()!;
        // Without this the ground would slow the sliding box, and it would neither cover its 3
        // units nor keep its speed. It also means that the later stop comes from the velocity of
        // zero and not from friction.
        body.Friction = 0f;
        f.Steps(20);

        body.Velocity = new Vector3(3, 0, 0);
        Assert.Equal(3f, body.Velocity.X, 3);
        f.Seconds(1f);
        Assert.InRange(box.Transform.Position.X, 2.8f, 3.05f);
        Assert.InRange(body.Velocity.X, 2.8f, 3.05f);

        body.Velocity = Vector3.Zero;
        float stoppedAt = box.Transform.Position.X;
        f.Seconds(1f);
        Assert.InRange(box.Transform.Position.X, stoppedAt - 0.01f, stoppedAt + 0.01f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.01f);
    }

    /// <summary>
    /// A hidden body has to keep a velocity written to it, give it back when read, and start with
    /// it once shown. At 4 units/s without gravity the ball is then near z = 4 after 1 s; had the
    /// value been dropped, it would still be at 0.
    /// </summary>
    [Fact]
    public void AVelocitySetWhileTheBodyIsHidden_Applies_WhenItIsShown()
    {
        using var f = new PhysicsFixture();
        GameObject ball = f.Box("Ball", Vector3.Zero, Vector3.One, gravity: false);
        var body = ball.GetComponent<RigidBody>()!;
        f.Steps(2);
        ball.SetActive(false);
        f.Steps(2);

        body.Velocity = new Vector3(0, 0, 4);
        Assert.Equal(new Vector3(0, 0, 4), body.Velocity);
        ball.SetActive(true);
        f.Seconds(1f);

        Assert.InRange(ball.Transform.Position.Z, 3.8f, 4.05f);
    }

    /// <summary>
    /// The first string picks the way the input is spoiled, the second is the part of the log
    /// message to look for. Rewording those messages in the engine breaks these rows.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "box of no size", "has no usable size or place" },
        { "position not a number", "not a number" },
    };

    /// <summary>
    /// One object is unusable and another, 10 units away, is sound. Exactly one matching line may
    /// appear in about 100 steps, so a refusal must not be logged again every step, and the sound
    /// box must still fall and come to rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void UnusableInput_IsRefusedWithOneLogLine_AndTheSimulationGoesOn(string input, string line)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject box = f.Box("Box", new Vector3(0, 2, 0), Vector3.One);
        GameObject bad = f.World.CreateObject("Bad");
        bad.Transform.Position = new Vector3(10, 2, 0);
        bad.AddComponent<RigidBody>();
        if (input == "box of no size")
        {
            bad.AddComponent(new BoxCollider { Size = Vector3.Zero });
        }
        else
        {
            bad.AddComponent(new BoxCollider());
            f.Steps(1);
            // Written only after a step with a valid position, so this covers a body that is
            // already in the simulation when its transform goes bad. The other row covers a
            // collider that is unusable from the beginning.
            bad.Transform.Position = new Vector3(float.NaN, 0, 0);
        }

        f.Seconds(2f);

        Assert.Single(f.Lines.Lines, l => l.Message.Contains(line));
        Assert.InRange(box.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);
    }

    public static TheoryData<BodyKind> Kinds => new() { BodyKind.Dynamic, BodyKind.Kinematic, BodyKind.Static };

    /// <summary>
    /// Gravity is off so that the dynamic body stays where it was put and the three kinds share the
    /// same expected positions. The simulated position is read from the body's frame, because the
    /// transform alone would show the written value even if the simulation had missed it. Moving
    /// the rig by 5 lifts the box from 10 to 15, since its local position is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void WritingTheTransformOfABodyOrOfItsParent_MovesTheBodyThere(BodyKind kind)
    {
        using var f = new PhysicsFixture();
        GameObject rig = f.World.CreateObject("Rig");
        GameObject box = f.Box("Box", new Vector3(0, 10, 0), Vector3.One, kind, gravity: false, parent: rig);
        var collider = box.GetComponent<BoxCollider>()!;
        f.Steps(2);

        box.Transform.Position = new Vector3(3, 10, 0);
        f.Steps(1);
        AssertNear(new Vector3(3, 10, 0), PhysicsFixture.SimulatedPosition(collider));

        rig.Transform.Position = new Vector3(0, 5, 0);
        f.Steps(1);
        AssertNear(new Vector3(3, 15, 0), PhysicsFixture.SimulatedPosition(collider));
        AssertNear(new Vector3(3, 15, 0), box.Transform.Position);
    }

    /// <summary>
    /// The box touches the ground for five steps as a body that is not dynamic, and changes kind
    /// without moving. The contact with the ground must therefore come into force at the change
    /// itself; otherwise the box would sink through and leave the range around 0.5.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void ABodyLyingOnTheGround_StaysOnIt_WhenItTurnsDynamic(BodyKind from)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, from);
        f.Steps(5);

        box.GetComponent<RigidBody>()!.Kind = BodyKind.Dynamic;
        f.Seconds(2f);

        Assert.InRange(box.Transform.Position.Y, 0.5f - Rest, 0.5f + Rest);
    }

    /// <summary>
    /// Each string picks both how the objects are built and what happens after the first step, so a
    /// new way may need a change in the parent choices as well as in the switch.
    /// </summary>
    public static TheoryData<string> WaysUnderARig => new()
    {
        "built under it",
        "moved under it",
        "its parent moved under it",
        "collider added once under it",
        "under it when a new simulation took the world",
    };

    /// <summary>
    /// A rig above a holder above a post: all five ways end in that chain, and only then does the
    /// rig move. Whatever tells a collider about moves higher up must be brought up to date when a
    /// parent changes, when a collider is added late and when a simulation starts on a world that
    /// already has objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysUnderARig))]
    public void ACollider_FollowsTheMovesOfAnObjectAboveIt_HoweverItCameThere(string way)
    {
        using var f = new PhysicsFixture();
        GameObject rig = f.World.CreateObject("Rig");
        GameObject holder = f.World.CreateObject("Holder", way == "its parent moved under it" ? null : rig);
        GameObject post = f.World.CreateObject("Post", way is "moved under it" or "its parent moved under it" ? null : holder);
        post.Transform.Position = new Vector3(2, 0, 0);
        if (way != "collider added once under it")
        {
            post.AddComponent(new BoxCollider());
        }
        // This step lets the simulation take up the objects in their first arrangement, so that
        // the change below is one made at run time and not part of the build.
        f.Steps(1);
        // Held outside the switch because the fixture only disposes the simulation it made itself.
        // In that way the first simulation is disposed here and again at the end of the test, so
        // its Dispose has to bear a second call.
        PhysicsWorld? replacement = null;
        switch (way)
        {
            case "moved under it":
                post.SetParent(holder);
                break;
            case "its parent moved under it":
                post.SetParent(holder);
                f.Steps(1);
                holder.SetParent(rig);
                break;
            case "collider added once under it":
                post.AddComponent(new BoxCollider());
                break;
            case "under it when a new simulation took the world":
                f.Physics.Dispose();
                replacement = new PhysicsWorld(f.World);
                f.World.Physics = replacement;
                break;
        }
        f.Steps(1);

        rig.Transform.Position = new Vector3(0, 5, 0);
        f.Steps(1);

        AssertNear(new Vector3(2, 5, 0), PhysicsFixture.SimulatedPosition(post.GetComponent<BoxCollider>()!));
        replacement?.Dispose();
    }

    /// <summary>
    /// The zone has no body and never has its own transform written; only its parent moves. Moving
    /// the rig to x = 10 brings it onto the car and must give an enter in that very step, and
    /// moving it to -10 must end the pair just as promptly.
    /// </summary>
    [Fact]
    public void AStaticColliderMovedByItsParent_CarriesItsTriggerVolumeAlong()
    {
        using var f = new PhysicsFixture();
        GameObject rig = f.World.CreateObject("Rig");
        GameObject zone = f.World.CreateObject("Zone", rig);
        zone.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var zoneLog = zone.AddComponent<TriggerLog>();
        f.Box("Car", new Vector3(10, 0, 0), Vector3.One, BodyKind.Kinematic);
        f.Steps(3);
        Assert.Empty(zoneLog.Events);

        rig.Transform.Position = new Vector3(10, 0, 0);
        f.Steps(1);
        Assert.Equal("E", zoneLog.Summary);

        // Moved again after steps in which nothing static moved: the volume follows all the same.
        f.Steps(5);
        rig.Transform.Position = new Vector3(-10, 0, 0);
        f.Steps(1);
        Assert.Equal("EsX", zoneLog.Summary);
    }

    /// <summary>
    /// The wall covers z = 2 to 6 and the probe z = 2 to 3, so they overlap from the start. The
    /// post reaches x = 29.85 and the probe begins at 29.5. Wall and post are solid, which shows
    /// that one trigger in a pair is enough to raise events. For the post the steps give enter,
    /// stay, exit, nothing, enter, stay: "EsXEs".
    /// </summary>
    [Fact]
    public void AMovingTrigger_MeetsScenery_ThatStandsThereComesLaterMovesAwayOrIsHidden()
    {
        using var f = new PhysicsFixture();
        GameObject wall = f.Zone("Wall", new Vector3(30, 0, 4), new Vector3(1, 2, 4), trigger: false);
        GameObject probe = f.Box("Probe", new Vector3(30, 0, 2.5f), new Vector3(1, 1, 1), BodyKind.Kinematic, trigger: true, gravity: false);
        var log = probe.GetComponent<TriggerLog>()!;
        f.Steps(2);
        Assert.Equal("Es", log.Summary);

        // A post placed beside the probe after the scenery was first sorted, then carried off and back.
        GameObject post = f.Zone("Post", new Vector3(29.6f, 0, 2.5f), new Vector3(0.5f, 2, 0.5f), trigger: false);
        f.Steps(2);
        Assert.Equal("Es", log.SummaryWith(post));
        post.Transform.Position = new Vector3(-30, 0, 0);
        f.Steps(2);
        post.Transform.Position = new Vector3(29.6f, 0, 2.5f);
        f.Steps(1);
        wall.SetActive(false);
        f.Steps(1);

        Assert.Equal("EsXEs", log.SummaryWith(post));
        Assert.Equal("EsX", log.SummaryWith(wall));
    }

    /// <summary>
    /// Between the second removal and the late arrival no component on the zone listens, but the
    /// pair itself goes on. The newcomer must therefore get stays without an enter, so a component
    /// that sets itself up in the enter hook misses a pair that was already there.
    /// </summary>
    [Fact]
    public void TriggerHooks_ReachTheComponentsAnObjectHasNow_AsTheyComeAndGo()
    {
        using var f = new PhysicsFixture();
        GameObject zone = f.Zone("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var first = zone.GetComponent<TriggerLog>()!;
        var second = zone.AddComponent<TriggerLog>();
        f.Box("Car", Vector3.Zero, Vector3.One, BodyKind.Kinematic, gravity: false);
        f.Steps(2);

        f.World.DestroyComponent(first);
        f.Steps(2);
        Assert.Equal("Es", second.Summary);
        f.World.DestroyComponent(second);
        f.Steps(2);
        var late = zone.AddComponent<TriggerLog>();
        f.Steps(2);

        // One that comes while the pair goes on hears it go on.
        Assert.Equal("s", late.Summary);
    }

    /// <summary>
    /// The movers are far apart, lie within the zone's reach of 600 to each side, and were created
    /// before and after it. Five steps must give five events for each: one enter and four stays. A
    /// wide trigger that was found twice in a step would push the count above five, which the
    /// summary alone would hide.
    /// </summary>
    [Fact]
    public void AStaticTriggerWiderThanTheGrid_MeetsEveryMovingColliderOnceAStep_WheneverEachWasRegistered()
    {
        using var f = new PhysicsFixture();
        GameObject early = f.Box("Early", new Vector3(-200, 0, 0), Vector3.One, BodyKind.Kinematic, trigger: true, gravity: false);
        GameObject ground = f.Zone("Ground", Vector3.Zero, new Vector3(1200, 2, 1200));
        GameObject late = f.Box("Late", new Vector3(300, 0, 40), Vector3.One, BodyKind.Kinematic, trigger: true, gravity: false);
        GameObject solid = f.Box("Solid", new Vector3(0, 0, -250), Vector3.One, BodyKind.Kinematic, gravity: false);
        var log = ground.GetComponent<TriggerLog>()!;

        f.Steps(5);

        foreach (GameObject mover in new[] { early, late, solid })
        {
            Assert.Equal("Es", log.SummaryWith(mover));
            Assert.Equal(5, log.Events.Count(e => e.Other.GameObject == mover));
        }
    }

    /// <summary>
    /// The gap between the centres starts at 6 and closes by 0.2 a step, so it is below 1 from
    /// about step 26 to step 34. That is nine overlapping steps and one exit, ten events in all;
    /// the range leaves room for rounding at the two edges. The offset of 0.3 in z is too small to
    /// keep them apart.
    /// </summary>
    [Fact]
    public void TwoMovingTriggersThatPassEachOther_MeetOnceAStep_FromEnterToExit()
    {
        using var f = new PhysicsFixture();
        GameObject left = f.Box("Left", new Vector3(-3, 0, 0), new Vector3(1, 1, 1), BodyKind.Kinematic, trigger: true, gravity: false);
        GameObject right = f.Box("Right", new Vector3(3, 0, 0.3f), new Vector3(1, 1, 1), BodyKind.Kinematic, trigger: true, gravity: false);
        var leftLog = left.GetComponent<TriggerLog>()!;
        var rightLog = right.GetComponent<TriggerLog>()!;

        for (int i = 0; i < 60; i++)
        {
            left.Transform.Position += new Vector3(0.1f, 0, 0);
            right.Transform.Position -= new Vector3(0.1f, 0, 0);
            f.Steps(1);
        }

        Assert.Equal("EsX", leftLog.Summary);
        Assert.Equal("EsX", rightLog.Summary);
        // One event a step on each side: they overlap while their centres are less than 1 m apart along x.
        Assert.Equal(leftLog.Events.Select(e => e.Frame), leftLog.Events.Select(e => e.Frame).Distinct());
        Assert.InRange(leftLog.Events.Count, 9, 12);
    }

    public static TheoryData<string> PusherDrives => new() { "transform", "velocity" };

    /// <summary>
    /// Either drive takes the pusher from x = -3 to 3: 150 steps of 0.04, or 2 units/s for 3 s. Its
    /// underside is at y = 0.1, clear of the ground, and its height must not change while it
    /// pushes.
    /// </summary>
    [Theory]
    [MemberData(nameof(PusherDrives))]
    public void AKinematicPusher_PushesADynamicBoxOutOfItsWay(string drive)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        GameObject pusher = f.Box("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 0.8f, 2), BodyKind.Kinematic);
        var body = pusher.GetComponent<RigidBody>()!;
        f.Steps(10);
        if (drive == "velocity")
        {
            body.Velocity = new Vector3(2, 0, 0);
        }

        for (int i = 0; i < 150; i++)
        {
            if (drive == "transform")
            {
                pusher.Transform.Position += new Vector3(2 * PhysicsFixture.Step, 0, 0);
            }
            f.Steps(1);
        }

        float pusherX = pusher.Transform.Position.X;
        Assert.InRange(pusherX, 2.9f, 3.1f);
        // Both boxes reach 0.5 from their centres, so the centres should be at least 1 apart; 0.9
        // allows a little overlap while pushing.
        Assert.True(box.Transform.Position.X >= pusherX + 0.9f, $"box at {box.Transform.Position.X}, pusher at {pusherX}");
        Assert.InRange(pusher.Transform.Position.Y, 0.5f - 1e-3f, 0.5f + 1e-3f);
        // Holds for both drives: a kinematic body moved by its transform reports the speed of that
        // movement, here 0.04 units in 0.02 s.
        Assert.Equal(2f, body.Velocity.X, 2);
    }

    /// <summary>
    /// The second value is how far the body should still travel along x in the second after it is
    /// let go: nothing when it turns dynamic, 1 unit when it gets a velocity of 1. The drive before
    /// ran at 2 units/s and turned the body by 1 rad/s, and neither may live on in the simulation.
    /// </summary>
    [Theory]
    [InlineData("turned dynamic", 0f)]
    [InlineData("given a velocity", 1f)]
    public void AKinematicBodyDrivenByItsTransform_KeepsNoneOfThatDrive_OnceLetGo(string change, float travel)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, BodyKind.Kinematic, gravity: false);
        var body = box.GetComponent<RigidBody>()!;
        f.Steps(2);
        for (int i = 0; i < 20; i++)
        {
            box.Transform.Position += new Vector3(2 * PhysicsFixture.Step, 0, 0);
            box.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
            f.Steps(1);
        }
        Vector3 letGo = box.Transform.Position;
        Quaternion heading = box.Transform.Rotation;

        if (change == "turned dynamic")
        {
            body.Kind = BodyKind.Dynamic;
        }
        else
        {
            body.Velocity = new Vector3(1, 0, 0);
        }
        f.Seconds(1f);

        Assert.InRange(box.Transform.Position.X - letGo.X, travel - 0.03f, travel + 0.03f);
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation. A body that kept turning at 1 rad/s for 1 s would give about cos(0.5) = 0.88,
        // far below the limit.
        Assert.True(MathF.Abs(Quaternion.Dot(heading, box.Transform.Rotation)) > 0.9999f, "the body still turns");
    }

    /// <summary>
    /// The pusher meets the tower between y = 2.3 and 2.9, far above its centre at 1.5, so the push
    /// has to tip it and not just slide it. Lying on its side the tower's centre is near 0.3, half
    /// its width, and its up vector is close to level.
    /// </summary>
    [Fact]
    public void ATallBoxPushedAtTheTop_FallsOver()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject tower = f.Box("Tower", new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f));
        GameObject pusher = f.Box("Pusher", new Vector3(-2, 2.6f, 0), new Vector3(1, 0.6f, 1), BodyKind.Kinematic);
        f.Steps(10);
        pusher.GetComponent<RigidBody>()!.Velocity = new Vector3(1.5f, 0, 0);

        f.Seconds(4f);

        Assert.True(tower.Transform.Up.Y < 0.3f, $"tower up is {tower.Transform.Up}");
        Assert.InRange(tower.Transform.Position.Y, 0.2f, 0.5f);
    }

    /// <summary>
    /// The coin is destroyed while the pair is being raised, before its own side has its turn, so
    /// its log stays empty. The zone still gets an exit to match its enter, with no stay between,
    /// and nothing may be logged on the way.
    /// </summary>
    [Fact]
    public void AnEnterHandlerThatDestroysTheOtherObject_EndsThePair_WithAnExitOnItsOwnSideOnly()
    {
        using var f = new PhysicsFixture();
        GameObject zone = f.Zone("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        GameObject coin = f.Box("Coin", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), BodyKind.Kinematic, trigger: true);
        var zoneLog = zone.GetComponent<TriggerLog>()!;
        var coinLog = coin.GetComponent<TriggerLog>()!;
        // The zone registered first, so its side of the pair is raised first.
        zoneLog.OnEnter = other => f.World.DestroyNow(other.GameObject);

        f.Steps(3);

        Assert.True(coin.IsDestroyed);
        Assert.Equal("EX", zoneLog.Summary);
        Assert.Empty(coinLog.Events);
        Assert.Empty(f.Lines.Lines);
    }

    /// <summary>
    /// The player was created first and hears the pair first, and its handler hides the checkpoint
    /// at once. The checkpoint must then miss the enter of that same step, so whether an object is
    /// still active has to be checked at each delivery and not once per step.
    /// </summary>
    [Fact]
    public void AnEnterHandlerThatHidesTheOtherObject_KeepsTheRestOfTheStepFromReachingIt()
    {
        using var f = new PhysicsFixture();
        GameObject player = f.Box("Player", Vector3.Zero, Vector3.One, BodyKind.Kinematic, trigger: true);
        GameObject checkpoint = f.Zone("CheckPoint", Vector3.Zero, new Vector3(3, 3, 3));
        var playerLog = player.GetComponent<TriggerLog>()!;
        var checkpointLog = checkpoint.GetComponent<TriggerLog>()!;
        playerLog.OnEnter = other => other.GameObject.SetActive(false);

        f.Steps(3);

        Assert.Equal("EX", playerLog.Summary);
        Assert.Empty(checkpointLog.Events);
        Assert.False(checkpoint.ActiveInHierarchy);
    }

    /// <summary>
    /// Left spans x = -1 to 1, Right 9 to 11 and Street -10 to 20, so one jump from 0 to 10 ends a
    /// pair, begins one and continues one in a single step. Game code can thus let go of the old
    /// zone before it is told of the new one.
    /// </summary>
    [Fact]
    public void Exits_AreRaised_BeforeTheEntersAndStaysOfTheSameStep()
    {
        using var f = new PhysicsFixture();
        f.Zone("Left", Vector3.Zero, new Vector3(2, 2, 2));
        f.Zone("Right", new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        f.Zone("Street", new Vector3(5, 0, 0), new Vector3(30, 2, 2));
        GameObject car = f.Box("Car", Vector3.Zero, Vector3.One, BodyKind.Kinematic);
        var carLog = car.GetComponent<TriggerLog>()!;
        f.Steps(3);

        // One step out of Left, into Right, and still in Street.
        car.Transform.Position = new Vector3(10, 0, 0);
        // Drops the enters and stays of the first three steps, so that the list below holds the
        // events of one step only.
        carLog.Events.Clear();
        f.Steps(1);

        Assert.Equal([TriggerPhase.Exit, TriggerPhase.Enter, TriggerPhase.Stay], carLog.Phases);
    }

    /// <summary>
    /// Both logs sit on the same object, and the one added first hides that object from inside its
    /// hook. The second must not get the enter any more, and neither log may get an exit, since the
    /// object is hidden when the pair ends.
    /// </summary>
    [Fact]
    public void AComponentThatHidesItsObjectInATriggerHook_KeepsThatTriggerFromTheObjectsLaterComponents()
    {
        using var f = new PhysicsFixture();
        GameObject zone = f.Zone("Gate", Vector3.Zero, new Vector3(2, 2, 2));
        var first = zone.GetComponent<TriggerLog>()!;
        var second = zone.AddComponent<TriggerLog>();
        first.OnEnter = _ => zone.SetActive(false);
        f.Box("Player", Vector3.Zero, Vector3.One, BodyKind.Kinematic);

        f.Steps(2);

        Assert.Equal("E", first.Summary);
        Assert.Empty(second.Events);
    }

    public static TheoryData<string> Takeovers => new() { "body added", "re-parented", "re-parented keeping local values" };

    /// <summary>
    /// The crate begins as a static collider and hangs in the air for five steps. It then comes
    /// under a body, either because its parent gets one or because it moves to a cart that has one
    /// and is already falling, and must drop with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Takeovers))]
    public void AStaticColliderThatComesUnderABodyAtRunTime_BecomesPartOfIt(string how)
    {
        using var f = new PhysicsFixture();
        GameObject cart = f.World.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0, 5, 0);
        GameObject crate = f.World.CreateObject("Crate", how == "body added" ? cart : null);
        crate.Transform.Position = new Vector3(0, 5, 0);
        crate.AddComponent(new BoxCollider());
        if (how != "body added")
        {
            cart.AddComponent<RigidBody>();
        }
        f.Steps(5);
        Assert.Equal(5f, crate.Transform.Position.Y);

        switch (how)
        {
            case "body added":
                cart.AddComponent<RigidBody>();
                break;
            case "re-parented":
                crate.SetParent(cart);
                break;
            default:
                crate.SetParent(cart, keepWorld: false);
                break;
        }
        // Read after the switch because keeping local values moves the crate: its local (0, 5, 0)
        // now counts from the cart, which puts it near y = 10. Measuring the fall from the earlier
        // height of 5 would fail that row.
        float start = crate.Transform.Position.Y;
        f.Seconds(0.5f);

        Assert.True(crate.Transform.Position.Y < start - 1f, $"crate at {crate.Transform.Position}, from {start}");
        // An implicit body is the one a collider has when no rigid body stands above it. The owner
        // must now be the cart's real body, not merely something that happens to fall as well.
        Assert.False(((ColliderEntry)crate.GetComponent<BoxCollider>()!.Handle!).Owner!.IsImplicit);
    }

    /// <summary>
    /// The reverse of a takeover: once the cart's rigid body is gone, nothing may move the cart, so
    /// its height must match exactly after ten more steps. The shell's collider stays in the
    /// simulation at the shell's place, owned by an implicit body.
    /// </summary>
    [Fact]
    public void ADestroyedBody_LeavesTheWorld_AndItsChildCollidersBecomeStatic()
    {
        using var f = new PhysicsFixture();
        GameObject cart = f.World.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0, 5, 0);
        var rb = cart.AddComponent<RigidBody>();
        GameObject shell = f.World.CreateObject("Shell", cart);
        var collider = shell.AddComponent(new BoxCollider());
        f.Steps(10);
        float fallen = cart.Transform.Position.Y;
        Assert.True(fallen < 5f);

        f.World.DestroyComponent(rb);
        f.Steps(10);

        Assert.Equal(fallen, cart.Transform.Position.Y);
        AssertNear(shell.Transform.Position, PhysicsFixture.SimulatedPosition((Collider)collider));
        Assert.True(((ColliderEntry)((Collider)collider).Handle!).Owner!.IsImplicit);
    }

    [Fact]
    public void TwoIdenticalScenesSteppedAlike_GiveBitIdenticalResults()
    {
        // Another world runs first: results must not depend on what ran before in the process.
        using (var warmUp = new PhysicsFixture())
        {
            LevelScene.Build(warmUp.World, seed: 7);
            warmUp.Steps(60);
        }

        (Vector3[] positions, Quaternion[] rotations, string events) RunOnce()
        {
            using var f = new PhysicsFixture();
            LevelScene scene = LevelScene.Build(f.World, seed: 1);
            f.Steps(250);
            return (scene.Moving.Select(o => o.Transform.Position).ToArray(),
                scene.Moving.Select(o => o.Transform.Rotation).ToArray(),
                scene.EventLog.ToString());
        }

        var first = RunOnce();
        var second = RunOnce();

        Assert.Equal(first.positions, second.positions);
        Assert.Equal(first.rotations, second.rotations);
        Assert.Equal(first.events, second.events);
        // Two empty logs would be equal as well, so this makes sure that the comparison of events
        // had something to compare.
        Assert.NotEmpty(first.events);
    }

    /// <summary>
    /// Compares exact totals after two steps, so a body or trigger that is lost, split or
    /// registered twice while a large scene is built shows up as a wrong count.
    /// </summary>
    [Fact]
    public void ALevelSizedScene_BuildsTheBodiesItDescribes()
    {
        using var f = new PhysicsFixture();
        LevelScene scene = LevelScene.Build(f.World, seed: 1);
        f.Steps(2);

        Assert.Equal(LevelScene.BodyTotal, f.Physics.BodyCount);
        Assert.Equal(scene.TriggerTotal, f.Physics.TriggerCount);
    }

    [Fact]
    public void SceneryStandingOnScenery_LeavesTheLibrarysSetOfContactCandidatesSmall()
    {
        using var f = new PhysicsFixture();
        f.Ground(size: 100f);
        // More static boxes on the static ground than the set has room for, were those pairs kept.
        for (int i = 0; i < PhysicsWorld.ContactPairSlots; i++)
        {
            // Lays the kerbs out in rows of 32, 3 units apart, beginning at x = z = -48: kerb 33
            // stands at (-45, -45) and kerb 528 at (0, 0), below the crate. Each is 1 high with
            // its centre at 0.5, so it stands right on the ground and would form a pair with it.
            f.Zone($"Kerb {i}", new Vector3((i % 32 * 3) - 48, 0.5f, (i / 32 * 3) - 48), Vector3.One, trigger: false);
        }
        GameObject crate = f.Box("Crate", new Vector3(0.2f, 3f, 0.2f), Vector3.One);
        f.Seconds(2f);

        // The set must still have its starting number of slots, so it never had to grow, and hold
        // only a handful of pairs, far fewer than the kerbs that touch the ground.
        Assert.Equal(PhysicsWorld.ContactPairSlots, f.Physics.ContactPairSet.Slots);
        Assert.InRange(f.Physics.ContactPairSet.Pairs, 0, 8);
        // The pairs of a dynamic body are kept: the crate lands on the kerb below it.
        Assert.InRange(crate.Transform.Position.Y, 1.5f - Rest, 1.5f + Rest);
    }

    /// <summary>
    /// Compares by straight distance and not axis by axis. A position that is not a number fails
    /// too, because a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
