/*
 * Checks how collider layers decide which trigger pairs the physics world seeks, by stepping a
 * PhysicsFixture and reading the TriggerLog on the objects involved. The theory builds one
 * overlapping pair per search route and switches a layer rule on, off and on again; the logs keep
 * their history, so the expected summaries grow from phase to phase. The two facts cover a static
 * trigger that appears after a mover has already been stepped, and layer numbers outside the valid
 * range.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Tests.Physics;

public sealed class TriggerLayerTests
{
    public enum Meeting
    {
        StaticTriggerMovingSolid,
        StaticSolidMovingTrigger,
        CityWideTriggerMovingSolid,
        MovingTriggerMovingSolid,
    }

    // Each way the pair search meets a pair: a static trigger found near a moving collider, static scenery near a
    // moving trigger, a static trigger too wide for the grid, and two moving colliders.
    public static TheoryData<Meeting> Meetings => new(Enum.GetValues<Meeting>());

    [Theory]
    [MemberData(nameof(Meetings))]
    public void IgnoredLayers_NeverPair_APairThatOverlappedEndsWithExits_AndItReturnsWhenSoughtAgain(Meeting meeting)
    {
        using var f = new PhysicsFixture();
        (GameObject a, GameObject b) = Build(f, meeting);
        // Layers are set before the first step, so no step sees the pair on its starting layers.
        a.GetComponent<BoxCollider>()!.Layer = 1;
        b.GetComponent<BoxCollider>()!.Layer = 2;
        var aLog = a.GetComponent<TriggerLog>()!;
        var bLog = b.GetComponent<TriggerLog>()!;

        // The rule is given as (2, 1) but asked about and lifted as (1, 2), which holds only if
        // the order of the two layers doesn't matter.
        f.Physics.IgnoreTriggerPairs(2, 1);
        f.Steps(5);
        Assert.Empty(aLog.Events);
        Assert.Empty(bLog.Events);
        Assert.False(f.Physics.TriggerPairsSought(1, 2));

        f.Physics.IgnoreTriggerPairs(1, 2, ignore: false);
        f.Steps(5);
        // "Es" is expected after five steps here and after three in the next test, so a summary
        // doesn't grow with the number of steps.
        Assert.Equal("Es", aLog.Summary);
        Assert.Equal("Es", bLog.Summary);

        f.Physics.IgnoreTriggerPairs(1, 2);
        f.Steps(5);
        // Nothing moved between the phases, so the closing X comes from the rule alone.
        Assert.Equal("EsX", aLog.Summary);
        Assert.Equal("EsX", bLog.Summary);

        // Other layers are untouched by the rule.
        Assert.True(f.Physics.TriggerPairsSought(1, 1));
        // Layer 2 still meets layer 0: a rule bars one pair of layers, not a layer as a whole.
        Assert.True(f.Physics.TriggerPairsSought(0, 2));
    }

    private static (GameObject, GameObject) Build(PhysicsFixture f, Meeting meeting) => meeting switch
    {
        Meeting.StaticTriggerMovingSolid => (f.Zone("Gate", Vector3.Zero, new Vector3(4, 4, 4)),
            f.Box("Car", Vector3.Zero, Vector3.One, BodyKind.Kinematic)),
        Meeting.StaticSolidMovingTrigger => (f.Zone("Kerb", Vector3.Zero, new Vector3(4, 4, 4), trigger: false),
            f.Box("Zone", Vector3.Zero, Vector3.One, BodyKind.Kinematic, trigger: true)),
        Meeting.CityWideTriggerMovingSolid => (f.Zone("Surface", Vector3.Zero, new Vector3(900, 4, 900)),
            f.Box("Car", Vector3.Zero, Vector3.One, BodyKind.Kinematic)),
        _ => (f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), BodyKind.Kinematic, trigger: true),
            f.Box("Car", new Vector3(0.5f, 0, 0), Vector3.One, BodyKind.Kinematic)),
    };

    [Fact]
    public void AMoverThatMeetsNoStaticLayer_FindsAStaticTrigger_ThatComesLaterOnALayerItMeets()
    {
        using var f = new PhysicsFixture();
        f.Ground().GetComponent<BoxCollider>()!.Layer = 1;
        GameObject car = f.Box("Car", new Vector3(0, 2, 0), Vector3.One, BodyKind.Kinematic, trigger: true);
        car.GetComponent<BoxCollider>()!.Layer = 2;
        f.Physics.IgnoreTriggerPairs(1, 2);
        f.Steps(5);

        // The car has already been stepped five times with only the ignored ground around it. An
        // earlier search that found nothing to meet must not keep it from finding the gate.
        GameObject gate = f.Zone("Gate", new Vector3(0, 2, 0), new Vector3(3, 3, 3));
        gate.GetComponent<BoxCollider>()!.Layer = 3;
        f.Steps(3);

        Assert.Equal("Es", car.GetComponent<TriggerLog>()!.SummaryWith(gate));
        Assert.DoesNotContain(car.GetComponent<TriggerLog>()!.Events, e => e.Other.GameObject.Name == "Ground");
    }

    [Fact]
    public void ALayerOutOfRange_IsRefusedByTheRule_AndWarnedOfAndTakenAsLayer0OnACollider()
    {
        using var f = new PhysicsFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.IgnoreTriggerPairs(PhysicsWorld.LayerCount, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.IgnoreTriggerPairs(0, -1));
        // Asking about a bad layer answers false, while setting a rule for one throws.
        Assert.False(f.Physics.TriggerPairsSought(-1, 0));

        GameObject gate = f.Zone("Gate", Vector3.Zero, new Vector3(4, 4, 4));
        GameObject car = f.Box("Car", Vector3.Zero, Vector3.One, BodyKind.Kinematic);
        car.GetComponent<BoxCollider>()!.Layer = 40;
        gate.GetComponent<BoxCollider>()!.Layer = 3;
        // Layer 40 counts as 0, so this rule between 0 and 3 covers the car and the gate logs
        // nothing despite the overlap.
        f.Physics.IgnoreTriggerPairs(0, 3);
        f.Steps(3);

        // Three steps ran, yet one warning is expected, so it must not repeat per step.
        Assert.Single(f.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Car' has layer 40", StringComparison.Ordinal));
        Assert.Empty(gate.GetComponent<TriggerLog>()!.Events);
    }
}
