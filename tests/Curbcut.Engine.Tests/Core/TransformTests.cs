/*
 * Pins down the rotation conventions of EulerMath and Transform and the way world poses follow the
 * hierarchy. The angle tests fix signs, ranges and axis order: forward is +Z at heading 0, a
 * positive heading turns it towards +X, and angles are read back from 0 up to 360. The hierarchy
 * tests change something above an object and compare its world pose with a chain newly built by
 * Fresh from the same local values. Where two ways must give the same result, the comparison is
 * exact; elsewhere a small tolerance allows for rounding.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Geometry;

namespace Curbcut.Engine.Tests.Core;

public class TransformTests
{
    public static TheoryData<Vector3> Angles => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(10, 20, 30),
        new Vector3(350, 45, 0),
        new Vector3(0, 270, 15),
        new Vector3(30, 200, 100),
    };

    /// <summary>
    /// Compares rotations and not angles, because different angle triples can describe the same
    /// rotation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Angles))]
    public void EulerAngles_RoundTrip(Vector3 euler)
    {
        Vector3 back = EulerMath.ToEuler(EulerMath.FromEuler(euler));
        Quaternion q1 = EulerMath.FromEuler(euler), q2 = EulerMath.FromEuler(back);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows the two to lie about half a degree apart.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{euler} -> {back}");
    }

    [Fact]
    public void HeadingIsTheYAngle_EvenOfATiltedObject()
    {
        Vector3 e = EulerMath.ToEuler(EulerMath.FromEuler(25, 130, -40));
        Assert.Equal(130f, e.Y, 3);
        Assert.Equal(25f, e.X, 3);
        // The -40 given comes back as 320, its equal in the range from 0 to 360.
        Assert.Equal(320f, e.Z, 3);
    }

    /// <summary>
    /// Forward is (sin h, 0, cos h) for a heading h: 90 gives (1, 0, 0) and -90 gives (-1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void PositiveHeading_TurnsForwardTowardsRight(float heading, float x, float y, float z)
    {
        var w = new World();
        GameObject o = w.CreateObject("o");
        o.Transform.EulerAngles = new Vector3(0, heading, 0);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), o.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void PositiveRotationAboutZ_TurnsCounterClockwiseWithYUp()
    {
        Vector3 right = Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(0, 0, 90));
        Assert.True(Vector3.Distance(Vector3.UnitY, right) < 1e-5f);
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget_WithWorldUp()
    {
        var w = new World();
        GameObject o = w.CreateObject("cam");
        o.Transform.Position = new Vector3(0, 5, -10);
        o.Transform.LookAt(new Vector3(0, 0, 0));
        Vector3 dir = Vector3.Normalize(new Vector3(0, -5, 10));
        Assert.True(Vector3.Distance(dir, o.Transform.Forward) < 1e-5f);
        // Forward is about (0, -0.45, 0.89), so an upright camera has an up vector with Y near
        // 0.89. An upside-down one would give a negative value, and a rolled one would lift Right
        // out of the horizontal plane.
        Assert.True(Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.5f);
        Assert.True(MathF.Abs(o.Transform.Right.Y) < 1e-5f);
    }

    [Fact]
    public void Rotate_TurnsAboutTheObjectsOwnAxes_AndWorldLocalConversionsInvert()
    {
        var w = new World();
        GameObject p = w.CreateObject("p");
        p.Transform.Position = new Vector3(3, 1, 2);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        // Heading 90 has turned forward to +X. A pitch about the world's x axis would leave it
        // there; about the object's own axis it swings down to -Y.
        p.Transform.Rotate(new Vector3(90, 0, 0)); // pitch about its own (turned) x axis
        Assert.True(Vector3.Distance(-Vector3.UnitY, p.Transform.Forward) < 1e-5f);
        Vector3 local = new(1, 2, 3);
        // The tolerance is wider than above because the point passes through offset, rotation and
        // scale twice.
        Assert.True(Vector3.Distance(local, p.Transform.InverseTransformPoint(p.Transform.TransformPoint(local))) < 1e-4f);
    }

    /// <summary>
    /// Each string must match a case in the switch below: one without a case would change nothing,
    /// and the test would pass without checking anything.
    /// </summary>
    public static TheoryData<string> ChangesAbove => new()
    {
        "grandparent moved",
        "parent turned",
        "parent scaled",
        "parent placed by the physics",
        "moved under another parent",
        "moved out to the root",
    };

    [Theory]
    [MemberData(nameof(ChangesAbove))]
    public void AWorldPoseReadBeforeAChangeAbove_FollowsTheChange(string change)
    {
        var w = new World();
        GameObject grand = w.CreateObject("grand");
        grand.Transform.Position = new Vector3(1, 2, 3);
        grand.Transform.EulerAngles = new Vector3(0, 30, 0);
        GameObject parent = w.CreateObject("parent", grand);
        parent.Transform.LocalPosition = new Vector3(0, 1, 4);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        GameObject child = w.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        GameObject other = w.CreateObject("other");
        other.Transform.Position = new Vector3(-5, 0, 7);
        other.Transform.EulerAngles = new Vector3(0, 0, 45);
        // Reads the world pose before the change, so that a pose remembered from this read and not
        // renewed would show up as a wrong result.
        _ = child.Transform.Position;

        switch (change)
        {
            case "grandparent moved":
                grand.Transform.Position = new Vector3(4, 0, -2);
                break;
            case "parent turned":
                parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case "parent scaled":
                parent.Transform.LocalScale = new Vector3(1, 3, 1);
                break;
            case "parent placed by the physics":
                // Sets position, rotation and scale in one call, a different way in from the
                // property setters used by the other cases; the scale drops from 2 to 1 with it.
                parent.Transform.SetLocalRaw(new Vector3(0, 5, 0), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), Vector3.One);
                break;
            case "moved under another parent":
                // With keepWorld false the local values stay, so the world pose has to move with
                // the new parent.
                child.SetParent(other, keepWorld: false);
                break;
            case "moved out to the root":
                child.SetParent(null, keepWorld: false);
                break;
        }

        // The same chain built afresh, never read before, is the reference.
        Transform fresh = Fresh(w, child.Transform);
        // Exact equality is meant: both chains hold the same local values, so the same arithmetic
        // has to give the same bits.
        Assert.Equal(fresh.Position, child.Transform.Position);
        Assert.Equal(fresh.Rotation, child.Transform.Rotation);
        Assert.Equal(fresh.LossyScale, child.Transform.LossyScale);
    }

    /// <summary>
    /// Run at the root, where local and world values coincide, and under a turned, unevenly scaled
    /// parent, where the world pose must be converted. The uneven numbers make a different order of
    /// arithmetic likely to show in the last bits.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingPositionAndRotationAtOnce_GivesBitForBitWhatTheTwoPropertiesGive(bool underAParent)
    {
        var w = new World();
        GameObject parent = w.CreateObject("parent");
        parent.Transform.Position = new Vector3(1.3f, -2, 3.7f);
        parent.Transform.EulerAngles = new Vector3(5, 33, -12);
        parent.Transform.LocalScale = new Vector3(1.5f, 0.8f, 2);
        GameObject? above = underAParent ? parent : null;
        GameObject apart = w.CreateObject("apart", above), together = w.CreateObject("together", above);
        var position = new Vector3(-4.1f, 0.25f, 9.9f);
        Quaternion rotation = Transform.LookRotation(new Vector3(0.3f, 0.1f, -1f), Vector3.UnitY);

        apart.Transform.Position = position;
        apart.Transform.Rotation = rotation;
        together.Transform.SetPositionAndRotation(position, rotation);

        Assert.Equal(apart.Transform.LocalPosition, together.Transform.LocalPosition);
        Assert.Equal(apart.Transform.LocalRotation, together.Transform.LocalRotation);
        Assert.Equal(apart.Transform.Position, together.Transform.Position);
    }

    [Fact]
    public void AnObjectUnderAnInterfaceRectangle_FollowsTheRectanglesLayout()
    {
        var w = new World();
        GameObject panel = w.CreateUiObject("panel");
        GameObject corner = w.CreateUiObject("corner", panel);
        var rect = (Curbcut.Engine.UI.RectTransform)corner.Transform;
        // Both anchors at (1, 1) pin the rectangle to its panel's corner. Widening the panel by 40
        // moves that corner by 20, as the growth is shared between both sides.
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        GameObject marker = w.CreateObject("marker", corner);
        float before = marker.Transform.Position.X;

        ((Curbcut.Engine.UI.RectTransform)panel.Transform).SizeDelta += new Vector2(40, 0);

        Assert.Equal(before + 20f, marker.Transform.Position.X);
    }

    /// <summary>
    /// Copies the ancestors first by calling itself up to the root, where the missing parent ends
    /// the recursion. Only local values are carried over, so the copy's world pose is worked out
    /// from nothing read earlier.
    /// </summary>
    private static Transform Fresh(World w, Transform t)
    {
        GameObject copy = w.CreateObject("copy of " + t.GameObject.Name, t.Parent is { } p ? Fresh(w, p).GameObject : null);
        copy.Transform.SetLocalRaw(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return copy.Transform;
    }

    /// <summary>
    /// From 5 to 355 the short way is -10 degrees: halfway is 0, and the end is -5, which wraps to
    /// 355. A t of 2 or -1 stops at the end or the start. At exactly 180 apart both ways are equal,
    /// and the rising one is expected, giving 90 rather than 270.
    /// </summary>
    [Theory]
    [InlineData(5f, 355f, 1f, 355f)]
    [InlineData(5f, 355f, 0.5f, 0f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    [InlineData(10f, 20f, 2f, 20f)]
    [InlineData(10f, 20f, -1f, 10f)]
    public void LerpAngle_TakesTheShortWay_AndClampsT(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, EulerMath.Wrap360(EulerMath.LerpAngle(a, b, t)), 3);
    }
}
