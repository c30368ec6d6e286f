using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Geometry;
using Curbcut.Game.Level;

namespace Curbcut.Game.Tests.Level;

public class SmoothFollowTests
{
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
        for (int i = 0; i < 40; i++)
        {
            w.Frame(1.0 / 60);
        }
        Assert.Equal(3, f.cameraTargets.Count);
        Assert.Same(parent.GetChild(0).Transform, f.target);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            f.ChangeCamera();
            seen.Add(f.target!.GameObject.Name);
        }
        Assert.Equal(["t1", "t2", "t0"], seen);
    }

    [Fact]
    public void CollectingTwice_ListsEveryChildTwice_AndKeepsTheFirstTarget()
    {
        (World w, SmoothFollow f, GameObject parent) = Make();
        f.SetCameraTargets();
        f.SetCameraTargets();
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
        for (int i = 0; i < 120; i++)
        {
            w.Frame(1.0 / 60);
        }
        Assert.Equal(5f, f.Transform.EulerAngles.Y, 1);
        t.EulerAngles = new Vector3(0, 355, 0);
        w.Frame(1.0 / 60);
        float y = f.Transform.EulerAngles.Y;
        Assert.True(y < 5f || y > 355f, $"heading {y} went the long way");
        Assert.True(y > 4f || y < 356f);
        // Still exactly distance behind on the horizontal plane.
        Vector3 d = f.Transform.Position - t.Position;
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
        w.Clock.TimeScale = 0f;
        t.EulerAngles = new Vector3(0, 180, 0);
        w.Frame(1.0 / 60);
        Assert.Equal(before, f.Transform.Position);
    }

    [Fact]
    public void DestroyedTarget_LeavesTheCameraWhereItIs()
    {
        (World w, SmoothFollow f, GameObject parent) = Make(1);
        f.target = parent.GetChild(0).Transform;
        w.Frame(1.0 / 60);
        Vector3 at = f.Transform.Position;
        w.DestroyNow(parent);
        w.Frame(1.0 / 60);
        Assert.Equal(at, f.Transform.Position);
        _ = EulerMath.Wrap360(0);
    }
}
