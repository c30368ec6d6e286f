/*
 * Checks who sees the back key while a claim on it is held. Two probe components count what they
 * notice in their frame hooks, while the tests press Escape straight on the world's input state
 * and step frames. A claim is made before the press it should catch, and its owner both takes the
 * press and releases the claim.
 */
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;

namespace Curbcut.Engine.Tests.Input;

public class BackKeyClaimTests
{
    /// <summary>Reads the back key every frame, as a screen with its own back-key rule does.</summary>
    private sealed class BackReader : Component
    {
        public int Seen;

        protected internal override void OnFrame()
        {
            if (World.Input.GetKeyDown(Key.Escape))
            {
                Seen++;
            }
        }
    }

    /// <summary>An overlay that closes on the back key: it takes the key and lets go of its claim at once.</summary>
    private sealed class Overlay : Component
    {
        public int Closed;

        protected internal override void OnFrame()
        {
            if (World.Input.TakeBackKey(this))
            {
                Closed++;
                World.Input.ReleaseBackKey(this);
            }
        }
    }

    private static void Back(World w)
    {
        // Both calls come before the frame, so the press shows for that frame and is not held into
        // the next.
        w.Input.PressKey(Key.Escape);
        w.Input.ReleaseKey(Key.Escape);
        w.Frame(Advance.Frame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClaimedBackKey_ReachesOnlyItsOverlay_WhicheverHookRunsFirst(bool overlayFirst)
    {
        var w = new World { RethrowExceptions = true };
        // Creation order varies here because, when the overlay runs first, its claim is already
        // gone by the time the menu asks in the same frame.
        Overlay? overlay = overlayFirst ? w.CreateObject("overlay").AddComponent<Overlay>() : null;
        BackReader menu = w.CreateObject("menu").AddComponent<BackReader>();
        overlay ??= w.CreateObject("overlay").AddComponent<Overlay>();
        w.Frame(Advance.Frame);
        w.Input.ClaimBackKey(overlay);

        Back(w);
        Assert.Equal(1, overlay.Closed);
        Assert.Equal(0, menu.Seen);
        Assert.False(w.Input.BackKeyClaimed);

        // With no claim left, the same press goes to the menu and the overlay's count stays at 1.
        Back(w);
        Assert.Equal(1, overlay.Closed);
        Assert.Equal(1, menu.Seen);
    }

    [Fact]
    public void OnlyTheLatestClaim_TakesTheKey()
    {
        var w = new World();
        object lower = new();
        object upper = new();
        w.Input.ClaimBackKey(lower);
        w.Input.ClaimBackKey(upper);
        w.Input.PressKey(Key.Escape);
        // The refused attempt must not use up the press, since the upper claimant still takes it
        // next.
        Assert.False(w.Input.TakeBackKey(lower));
        Assert.True(w.Input.TakeBackKey(upper));
        Assert.False(w.Input.TakeBackKey(upper));
        w.Input.ReleaseBackKey(upper);
        w.Input.ReleaseBackKey(lower);
        // The press stays spent after both claims are gone.
        Assert.False(w.Input.BackKeyDown);
    }
}
