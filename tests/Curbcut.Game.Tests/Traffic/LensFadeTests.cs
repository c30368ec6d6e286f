/*
 * Parks a traffic car round the camera and checks that LensFade makes it nearly transparent, then
 * gives it back its own look. The test records the car's colours and transparency first, moves the
 * car to three distances, and runs one frame after each move so the fade can act. The car must
 * stand still for this, so its follower is paused before anything is measured.
 */
using System.Numerics;
using Curbcut.Game.Level;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Traffic;

namespace Curbcut.Game.Tests.Traffic;

public sealed class LensFadeTests
{
    [Fact]
    public void ACarTheCameraStandsIn_FadesToAGhost_AndIsItselfAgainOnceItHasGone()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        f.PlaceOnTestGround();
        // The camera's height eases up to the test ground.
        f.Seconds(3);
        TrafficCar car = f.World.FindComponent<TrafficCar>()!;
        car.follower!.Pause();
        // Meshes tagged Danger are left out, so the checks cover the car itself. The arrays below
        // keep its look from before the fade.
        MeshRenderer[] meshes = car.GameObject.GetComponentsInChildren<MeshRenderer>().Where(m => m.GameObject.Tag != "Danger").ToArray();
        Rgba[] colours = meshes.Select(m => m.Color).ToArray();
        bool[] transparent = meshes.Select(m => m.Transparent).ToArray();
        LensFade fade = f.Manager.mainCamera!.GetComponent<LensFade>()!;
        var follow = f.Manager.mainCamera!.GetComponent<SmoothFollow>()!;

        // Parked round the lens, as a car crossing behind the chair passes through a low camera.
        void Park(float further)
        {
            car.Transform.Position = follow.Transform.Position - new Vector3(0f, 0.95f, further);
            car.Transform.Rotation = Props.Heading(0f);
        }
        Park(0f);
        f.Frames(1);
        Assert.Equal(LensFade.Faintest, fade.AlphaOf(car.GameObject), 3);
        Assert.All(meshes, m => Assert.True(m.Transparent && m.Color.A <= LensFade.Faintest + 1e-3f));
        Assert.False(f.Session.isLevelFailed);

        // A little further off, it shows more of itself.
        Park((CarModel.Length / 2f) + 1.5f);
        f.Frames(1);
        // The distance is half the car's length plus 1.5, so the lens is just outside the body and
        // the fade lies between its two ends.
        Assert.InRange(fade.AlphaOf(car.GameObject), LensFade.Faintest + 0.1f, 0.9f);

        Park(30f);
        f.Frames(1);
        Assert.Equal(1f, fade.AlphaOf(car.GameObject));
        // The fade must restore each mesh's own colour and transparency, not merely make it
        // opaque.
        Assert.Equal(colours, meshes.Select(m => m.Color));
        Assert.Equal(transparent, meshes.Select(m => m.Transparent));
    }
}
