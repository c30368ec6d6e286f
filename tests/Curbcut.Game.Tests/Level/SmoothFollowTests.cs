/*
 * Drives SmoothFollow in small worlds built by hand, frame by frame, and reads the camera's pose
 * after them. One group of tests covers how it collects its targets from the object tagged
 * CameraTargets and cycles through them; another covers how heading and height ease, snap or hold.
 * The last sets a wall between the chair and the camera and checks that the arm shortens at once
 * but lengthens gradually.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Geometry;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Level;

namespace Curbcut.Game.Tests.Level;

public class SmoothFollowTests
{
    /// <summary>
    /// Builds a tagged parent with children t0, t1 and so on, and a camera that follows. No targets
    /// are collected yet: a test either runs frames or calls SetCameraTargets itself.
    /// </summary>
    private static (World, SmoothFollow, GameObject) Make(int children = 3)
    {
        var w = new World { RethrowExceptions = true };
        GameObject parent = w.CreateObject("targets");
        parent.Tag = "CameraTargets";
        for (int i = 0; i < children; i++)
        {
            w.CreateObject("t" + i, parent);
        }
        GameObject cam = w.CreateObject("cam");
        var follow = new SmoothFollow();
        cam.AddComponent(follow);
        return (w, follow, parent);
    }

    [Fact]
    public void Collection_FollowsTheFirstChild_AndChangeCameraCyclesInChildOrder()
    {
        (World w, SmoothFollow f, GameObject parent) = Make();
        // Nothing here asks for the targets, so the component must collect them by itself while
        // frames run, and just once, as the count of 3 shows.
        for (int i = 0; i < 40; i++)
        {
            w.Frame(Advance.Frame);
        }
        Assert.Equal(3, f.cameraTargets.Count);
        Assert.Same(parent.GetChild(0).Transform, f.target);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            f.ChangeCamera();
            seen.Add(f.target!.GameObject.Name);
        }
        // The first child is the target at the outset, so the first change goes to t1 and the
        // third wraps round to t0.
        Assert.Equal(["t1", "t2", "t0"], seen);
    }

    [Fact]
    public void CollectingTwice_ListsEveryChildTwice_AndKeepsTheFirstTarget()
    {
        (World w, SmoothFollow f, GameObject parent) = Make();
        f.SetCameraTargets();
        f.SetCameraTargets();
        // A second call appends instead of replacing, giving t0, t1, t2, t0, t1, t2. The target
        // stays at the first entry, so five changes reach the sixth, which is t2 again.
        Assert.Equal(6, f.cameraTargets.Count);
        Assert.Same(parent.GetChild(0).Transform, f.target);
        for (int i = 0; i < 5; i++)
        {
            f.ChangeCamera();
        }
        Assert.Equal("t2", f.target!.GameObject.Name);
    }

    [Fact]
    public void NoTaggedObject_KeepsTheTargetUnchanged()
    {
        var w = new World { RethrowExceptions = true };
        GameObject cam = w.CreateObject("cam");
        var f = new SmoothFollow();
        cam.AddComponent(f);
        GameObject other = w.CreateObject("other");
        f.target = other.Transform;
        // No object carries the tag here, so the call must leave both the list empty and the
        // target set by hand alone.
        f.SetCameraTargets();
        Assert.Same(other.Transform, f.target);
        Assert.Empty(f.cameraTargets);
    }

    [Fact]
    public void Heading_EasesTheShortWayThroughZero()
    {
        (World w, SmoothFollow f, GameObject parent) = Make(1);
        Transform t = parent.GetChild(0).Transform;
        t.EulerAngles = new Vector3(0, 5, 0);
        f.target = t;
        // Lets the heading settle at 5 degrees, so that the turn to 355 starts from a known place.
        // The short way is 10 degrees down through zero; the long way would be 350 degrees up.
        for (int i = 0; i < 120; i++)
        {
            w.Frame(Advance.Frame);
        }
        Assert.Equal(5f, f.Transform.EulerAngles.Y, 1);
        t.EulerAngles = new Vector3(0, 355, 0);
        w.Frame(Advance.Frame);
        float y = f.Transform.EulerAngles.Y;
        Assert.True(y < 5f || y > 355f, $"heading {y} went the long way");
        Assert.True(y > 4f || y < 356f);
        // Still exactly distance behind on the horizontal plane.
        Vector3 d = f.Transform.Position - t.Position;
        // Distance is not eased: even in the middle of a turn the camera stands at the full
        // distance from its target.
        Assert.Equal(f.distance, new Vector2(d.X, d.Z).Length(), 3);
    }

    [Fact]
    public void LongFrame_SnapsHeadingAndHeight_AndAStoppedClockHoldsThem()
    {
        (World w, SmoothFollow f, GameObject parent) = Make(1);
        Transform t = parent.GetChild(0).Transform;
        t.Position = new Vector3(4, 2, 9);
        t.EulerAngles = new Vector3(0, 90, 0);
        f.target = t;
        f.heightDamping = 3f;
        w.Frame(0.34); // capped at 1/3 s: both dampings × dt reach 1
        Assert.Equal(90f, f.Transform.EulerAngles.Y, 2);
        Assert.Equal(2f + f.height, f.Transform.Position.Y, 3);
        Vector3 before = f.Transform.Position;
        // With the clock stopped no time passes for the easing, so the target's turn from 90 to
        // 180 degrees must not move the camera.
        w.Clock.TimeScale = 0f;
        t.EulerAngles = new Vector3(0, 180, 0);
        w.Frame(Advance.Frame);
        Assert.Equal(before, f.Transform.Position);
    }

    [Fact]
    public void DestroyedTarget_LeavesTheCameraWhereItIs()
    {
        (World w, SmoothFollow f, GameObject parent) = Make(1);
        f.target = parent.GetChild(0).Transform;
        w.Frame(Advance.Frame);
        Vector3 at = f.Transform.Position;
        // Destroying the parent takes the followed child with it. The next frame must cope with
        // the dead target and not move.
        w.DestroyNow(parent);
        w.Frame(Advance.Frame);
        Assert.Equal(at, f.Transform.Position);
        _ = EulerMath.Wrap360(0);
    }

    [Fact]
    public void FirstTarget_PutsTheCameraBehindIt_InsteadOfSwingingRoundFromWhereItStood()
    {
        (World w, SmoothFollow f, GameObject parent) = Make(1);
        f.Transform.Position = new Vector3(0, 9, -40);
        Transform t = parent.GetChild(0).Transform;
        t.EulerAngles = new Vector3(0, 180, 0);
        f.target = t;
        w.Frame(Advance.Frame);
        Assert.Equal(180f, f.Transform.EulerAngles.Y, 1);
        // The target stands at the origin facing -Z, so behind it is +Z. One ordinary frame is too
        // short to ease there from z = -40, so the camera must have been placed directly.
        Assert.True(Vector3.Distance(new Vector3(0, f.height, f.distance), f.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// A chair facing north with its camera target, and a wall 2.5 m south of it, across the camera's arm; the
    /// wall belongs to the scenery the camera keeps clear of.
    /// </summary>
    private static (World, SmoothFollow, GameObject Chair, SightBlockers) WallBehindTheChair()
    {
        var w = new World { RethrowExceptions = true };
        GameObject scenery = w.CreateObject("Scenery");
        // The box reaches from z = -3.5 to -2.5. The target is at z = 0.4, so an arm of 4.5 m
        // would put the camera at -4.1, beyond the wall.
        Props.Mesh(w, scenery, "Wall", Primitive.Box, new Vector3(0, 4, -3), new Vector3(20, 8, 1), Rgba.White);
        var blockers = SightBlockers.Collect(scenery);
        scenery.AddComponent(blockers);
        GameObject chair = w.CreateObject("Chair");
        chair.Transform.Position = new Vector3(0, 0.15f, 0);
        GameObject targets = Props.Node(w, chair, "CameraTargets", Vector3.Zero);
        targets.Tag = "CameraTargets";
        Props.Node(w, targets, "Behind", new Vector3(0, 0.9f, 0.4f));
        var f = new SmoothFollow { distance = 4.5f, height = 2.2f };
        w.CreateObject("Camera").AddComponent(f);
        f.SetCameraTargets();
        return (w, f, chair, blockers);
    }

    [Fact]
    public void WallAcrossTheArm_PullsTheCameraIn_AndOnceClearItEasesBackOut()
    {
        (World w, SmoothFollow f, GameObject chair, SightBlockers wall) = WallBehindTheChair();
        // Worked out anew at each call, from the chair's present position. It is the end of the
        // arm from which the camera's sight is measured.
        Vector3 Pivot() => chair.Transform.Position + new Vector3(0, f.pivotHeight, 0);
        var seen = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.Frame(Advance.Frame);
            Vector3 at = f.Transform.Position;
            // A result of 1 means that nothing was met over the whole way from pivot to camera,
            // with 0.3 m of room about the line.
            Assert.Equal(1f, wall.FirstHit(Pivot(), at, 0.3f));
            seen.Add(Vector3.Distance(at, Pivot()));
        }
        // In front of the wall, keeping its clearance from it, and still looking at the target.
        Assert.InRange(f.Transform.Position.Z, -2.5f + f.clearance - 0.01f, -2.5f + f.clearance + 0.01f);
        Vector3 look = Vector3.Normalize(f.target!.Position - f.Transform.Position);
        Assert.True(Vector3.Dot(look, f.Transform.Forward) > 0.9999f);
        // The distance is the same from the first frame on, so the camera is pulled in at once and
        // does not pass through the wall or waver.
        Assert.All(seen, d => Assert.Equal(seen[0], d, 3));

        // Turned round, the arm is clear: the camera swings out to the far side, gently, not in one jump.
        chair.Transform.Rotation = Props.Heading(180f);
        float before = Vector3.Distance(f.Transform.Position, Pivot());
        float widest = 0f;
        for (int i = 0; i < 300; i++)
        {
            w.Frame(Advance.Frame);
            float d = Vector3.Distance(f.Transform.Position, Pivot());
            Assert.Equal(1f, wall.FirstHit(Pivot(), f.Transform.Position, 0.3f));
            Assert.True(d - before < 0.2f, $"jumped out by {d - before:0.00} m");
            widest = MathF.Max(widest, d);
            before = d;
        }
        // The target stands 0.4 m ahead of the chair, now on the wall's side.
        var full = new Vector3(0, 0.9f + f.height - f.pivotHeight, f.distance - 0.4f);
        // The chair's own height cancels out, since pivot and target both ride on it. Matching the
        // widest distance, not the last, shows that the camera reached its full arm and did not
        // overshoot it.
        Assert.Equal(full.Length(), widest, 2);
    }
}
