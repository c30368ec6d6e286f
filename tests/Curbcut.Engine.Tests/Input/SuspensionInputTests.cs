using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Engine.Input;

namespace Curbcut.Engine.Tests.Input;

/// <summary>The devices across a suspension of the world (a full-screen overlay up).</summary>
public class SuspensionInputTests
{
    /// <summary>Opens "the pause panel" when a frame hook sees the back key, as the level does.</summary>
    private sealed class PauseOnBack : Component
    {
        public int Opened;

        protected internal override void OnFrame()
        {
            if (World.Input.BackKeyDown)
            {
                Opened++;
            }
        }
    }

    private sealed class Overlay
    {
    }

    private static (InputFixture F, PauseOnBack Game, Overlay Overlay) Suspended()
    {
        var f = new InputFixture();
        PauseOnBack game = f.World.CreateObject("level").AddComponent<PauseOnBack>();
        var overlay = new Overlay();
        f.World.Suspend(overlay);
        f.Frames(1);
        Assert.True(f.World.IsSuspended);
        return (f, game, overlay);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEscapeThatClosesAnOverlay_DoesNotReachTheGame(bool tapped)
    {
        (InputFixture f, PauseOnBack game, Overlay overlay) = Suspended();
        if (tapped)
        {
            f.Devices.Tap(Key.Escape);
        }
        else
        {
            f.Devices.Hold(Key.Escape);
        }
        // The overlay reads the back key in the suspended frame and closes.
        f.Frames(1, between: () =>
        {
            if (f.World.Input.BackKeyDown)
            {
                f.World.Resume(overlay);
            }
        });
        f.Frames(1);
        f.Frames(1);
        f.Devices.Release(Key.Escape);
        f.Frames(1);

        Assert.False(f.World.IsSuspended);
        Assert.Equal(0, game.Opened);
        // The next Escape is the player's own.
        f.Devices.Hold(Key.Escape);
        f.Frames(1);
        Assert.Equal(1, game.Opened);
    }

    [Fact]
    public void DriveKeysHeldDuringASuspension_NeitherDriveNorPressTheJoystick_Afterwards()
    {
        (InputFixture f, _, Overlay overlay) = Suspended();
        f.AddJoystick();
        f.Devices.Hold(Key.W);
        f.Frames(1);
        f.World.Resume(overlay);
        f.Frames(1);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Empty(f.Calls);

        // Let go and press again: that is new input, and it drives.
        f.Devices.Release(Key.W);
        f.Frames(1);
        f.Devices.Hold(Key.W);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical);
        Assert.Equal(["press"], f.Calls);
    }

    [Fact]
    public void AModalOverlayOpenedDuringASuspension_TakesClicksAndFocusKeys_AndNothingBeneathDoes()
    {
        (InputFixture f, _, _) = Suspended();
        f.AddJoystick(); // the driving controls stay shown behind the overlay
        f.AddButton("pause", new Vector2(640, 420));
        (ModalLayer overlay, _, Button home) = f.AddPanel();
        overlay.GameObject.SetActive(true);
        f.Frames(1);

        f.Pointer.Position = new Vector2(640, 420);
        f.Pointer.PrimaryDown = true;
        f.Frames(1);
        f.Pointer.PrimaryDown = false;
        f.Frames(1);
        Assert.Equal(["Resume"], f.Calls);

        f.Devices.Tap(Key.Tab);
        f.Frames(1);
        Assert.Equal(home, f.World.Ui.Focused);
        f.Devices.Tap(Key.Enter);
        f.Frames(1);
        Assert.Equal(["Resume", "Home"], f.Calls);
        Assert.True(f.World.IsSuspended);
    }
}
