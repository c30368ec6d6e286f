/*
 * Checks what World.Suspend and World.Resume stop, what they let go on, and when they take effect.
 * A request waits for the end of a frame: after Suspend one more frame runs whole, and after
 * Resume one more frame stays suspended, so the tests run a frame after a request before they look
 * at its effect. Busy counts the hooks, delayed calls and routine steps it receives, and Running
 * and StateOf turn a busy world into one string that can be compared across frames or between two
 * worlds. The other tests take input, sound, interface, scenes and owners in turn.
 */
using System.Collections;
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Tests.Physics;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.Core;

public class SuspensionTests
{
    private const double Dt = Advance.Frame;

    /// <summary>Counts everything that only a running world does.</summary>
    private sealed class Busy : Component
    {
        public int Firsts;
        public int Physics;
        public int Frames;
        public int Afters;
        public int Calls;
        public int RoutineSteps;
        /// <summary>
        /// Latched with |= in OnFrame, as HeldW is, so a key seen in one single frame still shows
        /// when the test ends.
        /// </summary>
        public bool SawBackKey;
        public bool HeldW;

        protected internal override void OnFirstFrame() => Firsts++;

        protected internal override void OnPhysicsStep() => Physics++;

        protected internal override void OnFrame()
        {
            Frames++;
            SawBackKey |= World.Input.BackKeyDown;
            HeldW |= World.Input.GetKey(Key.W);
        }

        protected internal override void OnAfterFrame() => Afters++;

        public void SuspendWorld() => World.Suspend(this);

        /// <summary>
        /// Queues its own next call 0.1 s ahead, so Calls grows with game time, and a call lost or
        /// made up for around a suspension changes the count.
        /// </summary>
        public void Tick()
        {
            Calls++;
            Invoke(nameof(Tick), 0.1f);
        }

        /// <summary>
        /// Must not run out: RoutineSteps standing still proves a suspension only if the routine
        /// would otherwise have gone on.
        /// </summary>
        public IEnumerator Steps()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }

        /// <summary>
        /// Holds the counters alone; the two key flags are left out and asserted by themselves.
        /// </summary>
        public string Snapshot => $"first {Firsts} physics {Physics} frame {Frames} after {Afters} calls {Calls} routine {RoutineSteps}";
    }

    /// <summary>
    /// Neither a component nor a game object, which shows that a plain object can hold a
    /// suspension. Nothing can destroy it in the world, so its hold ends through Resume.
    /// </summary>
    private sealed class Owner
    {
    }

    /// <summary>A world with every kind of running thing: hooks, a repeating delayed call, a routine, a tween, a falling body.</summary>
    private static (PhysicsFixture F, Busy Busy, GameObject Slider, GameObject Faller) Running()
    {
        // The fixture passes to the caller, who has to dispose it.
        var f = new PhysicsFixture();
        Busy busy = f.World.CreateObject("busy").AddComponent<Busy>();
        busy.Invoke(nameof(Busy.Tick), 0.1f);
        busy.StartRoutine(busy.Steps());
        GameObject slider = f.World.CreateObject("slider");
        // Keep the tween's 5 seconds and the body's drop from 50 longer than the tests run: a
        // tween that has ended or a body at rest would look frozen without any suspension.
        f.World.Tweens.MoveTo(slider, 10, 0, 5f, Ease.Linear);
        GameObject faller = f.Box("faller", new Vector3(0, 50, 0), Vector3.One);
        return (f, busy, slider, faller);
    }

    /// <summary>
    /// Numbers are written in round-trip form and the invariant culture, so a difference in the
    /// last bit shows in the string. The loop clock is left out because it goes on during a
    /// suspension.
    /// </summary>
    private static string StateOf(World w, Busy busy, GameObject slider, GameObject faller) =>
        FormattableString.Invariant(
            $"{busy.Snapshot} time {w.Clock.Time:R} frames {w.Clock.FrameCount} slider {slider.Transform.Position.X:R} faller {faller.Transform.Position.Y:R}");

    [Fact]
    public void NoHookPhysicsStepDelayedCallRoutineTweenOrGameTime_Advances_WhileSuspended()
    {
        (PhysicsFixture f, Busy busy, GameObject slider, GameObject faller) = Running();
        using (f)
        {
            World w = f.World;
            f.Steps(30);
            w.Suspend(new Owner());
            f.Steps(1); // asked between frames: this frame still runs whole
            // Taken after the whole frame that follows the request; taken before it, the string
            // would differ by that frame's progress.
            string before = StateOf(w, busy, slider, faller);
            double loopBefore = w.LoopClock.Time;

            f.Steps(200);

            Assert.True(w.IsSuspended);
            Assert.Equal(before, StateOf(w, busy, slider, faller));
            // The loop clock counts the 200 suspended frames in full, while the game clock inside
            // StateOf has not moved.
            Assert.Equal(loopBefore + (200 * (double)PhysicsFixture.Step), w.LoopClock.Time, 6);
            Assert.Equal(PhysicsFixture.Step, w.LoopClock.DeltaTime, 6);
        }
    }

    [Fact]
    public void ASuspensionOfAnyLength_LeavesTheGameAsIfItNeverHappened()
    {
        // Same frames in both worlds, except that one sits suspended for a while in the middle: the
        // first frame after resuming advances by one normal frame and nothing is made up for.
        (PhysicsFixture plain, Busy plainBusy, GameObject plainSlider, GameObject plainFaller) = Running();
        (PhysicsFixture paused, Busy pausedBusy, GameObject pausedSlider, GameObject pausedFaller) = Running();
        using (plain)
        using (paused)
        {
            var owner = new Owner();
            for (int i = 0; i < 40; i++)
            {
                plain.World.Frame(Dt);
                paused.World.Frame(Dt);
            }
            // From here the worlds are kept level by live frames, not by calls to Frame: both
            // stand at 41 after the next two lines, and the 151 suspended frames that follow have
            // no match in the plain world.
            paused.World.Suspend(owner);
            paused.World.Frame(Dt); // the frame it was asked in runs whole
            plain.World.Frame(Dt);
            for (int i = 0; i < 150; i++)
            {
                paused.World.Frame(i % 2 == 0 ? 0.5 : Dt); // long stalls while suspended change nothing
            }
            paused.World.Resume(owner);
            paused.World.Frame(Dt); // still suspended: resuming starts after this frame
            Assert.False(paused.World.IsSuspended);

            paused.World.Frame(Dt);
            plain.World.Frame(Dt);
            // The first live frame has the normal length: neither the 0.5 s stalls nor the
            // suspended time is added to it.
            Assert.Equal((float)Dt, paused.World.Clock.FrameDeltaTime);
            Assert.Equal(StateOf(plain.World, plainBusy, plainSlider, plainFaller),
                StateOf(paused.World, pausedBusy, pausedSlider, pausedFaller));

            // A shift too small to see at once, such as a delayed call due slightly early or late,
            // gets 40 more frames to come out.
            for (int i = 0; i < 40; i++)
            {
                plain.World.Frame(Dt);
                paused.World.Frame(Dt);
            }
            Assert.Equal(StateOf(plain.World, plainBusy, plainSlider, plainFaller),
                StateOf(paused.World, pausedBusy, pausedSlider, pausedFaller));
        }
    }

    [Fact]
    public void ASuspensionAskedInsideATriggerHook_Starts_AfterThatFrameEnds()
    {
        using var f = new PhysicsFixture();
        Busy busy = f.World.CreateObject("busy").AddComponent<Busy>();
        GameObject zone = f.Zone("zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        f.Box("faller", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Minus one means the trigger has not fired yet. It also keeps the loop below going, which
        // gives up after 120 frames so that a miss fails the test instead of hanging it.
        long askedIn = -1;
        zone.GetComponent<TriggerLog>()!.OnEnter = _ =>
        {
            askedIn = f.World.Clock.FrameCount;
            f.World.Suspend(zone);
        };
        // Three physics steps a frame: the trigger falls in one of them, the rest of the frame still runs.
        for (int i = 0; i < 120 && askedIn < 0; i++)
        {
            f.World.Frame(3 * PhysicsFixture.Step);
        }
        Assert.True(askedIn > 0, "the box reached the zone");
        Assert.True(f.World.IsSuspended);
        // FrameCount already includes the running frame during its physics steps, so the number
        // noted in the trigger equals the frames Busy has seen. Were it 20, Busy would show 20
        // frames, 20 after-frames and 60 physics steps, wherever among the three steps the trigger
        // fell.
        Assert.Equal(askedIn, busy.Frames);
        Assert.Equal(askedIn, busy.Afters);
        Assert.Equal(3 * askedIn, busy.Physics);

        string after = busy.Snapshot;
        f.World.Frame(3 * PhysicsFixture.Step);
        Assert.True(f.World.IsSuspended);
        Assert.Equal(after, busy.Snapshot);
    }

    [Fact]
    public void ASuspensionAskedByAButton_LetsTheComingFrameRunWhole()
    {
        var t = new TestWorld();
        World w = t.World;
        Busy busy = w.CreateObject("busy").AddComponent<Busy>();
        GameObject ad = w.CreateUiObject("ad");
        // Stretched over the whole interface, so that the pointer position used below lands on the
        // button.
        ad.RectTransform!.Stretch();
        ad.AddComponent<Image>();
        ad.AddComponent<Button>().Bind(busy.GameObject, nameof(Busy.SuspendWorld));
        t.Frames(1);
        // The router clicks before the world's frame: the handler's suspension waits for that frame's end.
        w.Ui.PointerDown(new Vector2(640, 360));
        w.Ui.PointerUp(new Vector2(640, 360));
        Assert.False(w.IsSuspended);
        t.Frames(1);
        // One frame before the click and the whole frame after it; the five frames run later add
        // nothing.
        Assert.Equal(2, busy.Frames);
        Assert.True(w.IsSuspended);
        t.Frames(5);
        Assert.Equal(2, busy.Frames);
    }

    [Fact]
    public void EachOwner_HoldsTheWorld_UntilItResumesOrIsDestroyed()
    {
        var t = new TestWorld();
        World w = t.World;
        var overlay = new Owner();
        GameObject adObject = w.CreateObject("ad");
        Busy adComponent = adObject.AddComponent<Busy>();

        w.Suspend(overlay);
        w.Suspend(overlay); // one hold per owner, however often asked
        w.Suspend(adComponent);
        t.Frames(1);
        Assert.True(w.IsSuspended);

        // One Resume ends the overlay's hold although it asked twice. The world stays suspended
        // because the component's hold is still there.
        w.Resume(overlay);
        t.Frames(1);
        Assert.True(w.IsSuspended);

        // The hold belongs to the component, yet destroying its game object releases it, and this
        // works while the world is suspended.
        w.Destroy(adObject); // a hold dies with its owner
        t.Frames(1);
        Assert.False(w.IsSuspended);

        Assert.Throws<ArgumentNullException>(() => w.Suspend(null!));
    }

    [Fact]
    public void Sound_IsMutedAtTheOutputWhileSuspended_AndSourcesKeepTheirVolumes()
    {
        var t = new TestWorld();
        World w = t.World;
        AudioSource music = w.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("loop", new float[10], 10);
        music.Volume = 0.7f;
        music.Play();
        var owner = new Owner();

        w.Suspend(owner);
        t.Frames(1);
        Assert.True(w.Audio.OutputMuted);
        Assert.True(t.Audio.OutputMuted);
        t.Frames(3);
        w.Resume(owner);
        t.Frames(1);

        Assert.False(t.Audio.OutputMuted);
        // The full list matters: one mute for four suspended frames, no second play, and no volume
        // line beyond the first, so the silence does not come from changing the source.
        Assert.Equal(["volume loop 0.7 pitch 1", "play loop", "mute", "unmute"], t.Audio.Events);
        Assert.Equal(0.7f, music.Volume);
        Assert.True(music.IsPlaying);

        // A backend swapped in during a suspension starts muted.
        w.Suspend(owner);
        t.Frames(1);
        var late = new RecordingAudioBackend();
        // The assignment itself must pass the mute on, since no frame runs before the check.
        w.Audio.Backend = late;
        Assert.True(late.OutputMuted);
    }

    [Fact]
    public void KeysAndAxesGivenDuringASuspension_NeverReachTheGame()
    {
        var t = new TestWorld();
        World w = t.World;
        Busy busy = w.CreateObject("busy").AddComponent<Busy>();
        w.Input.FeedAxis(InputState.Vertical, 1f);
        t.Frames(1);
        var owner = new Owner();
        w.Suspend(owner);
        t.Frames(1);

        // The Escape that closes an overlay: seen in the suspended frame (the interface may read it)...
        w.Input.PressKey(Key.Escape);
        Assert.True(w.Input.BackKeyDown);
        // Never released in this test, so the later check that W is not held cannot be explained
        // by a key-up.
        w.Input.PressKey(Key.W);
        w.Input.FeedAxis(InputState.Horizontal, -1f);
        w.Resume(owner);
        // This frame still belongs to the suspension and runs no hooks; the three after it are the
        // first that could show Busy a leftover key.
        t.Frames(1);

        // ...but never by a hook afterwards, and a key pressed then and still down is not held.
        t.Frames(3);
        Assert.False(busy.SawBackKey);
        Assert.False(busy.HeldW);
        Assert.False(w.Input.GetKey(Key.W));
        // Every axis rests on resume, what was fed before included, until the player's input next changes.
        Assert.Equal(0f, w.Input.GetAxis(InputState.Horizontal));
        // Vertical was fed 1 before the suspension and not touched since, so the zero comes from
        // the resume.
        Assert.Equal(0f, w.Input.GetAxis(InputState.Vertical));
        w.Input.FeedAxis(InputState.Vertical, 0.5f);
        Assert.Equal(0.5f, w.Input.GetAxis(InputState.Vertical));
        w.Input.PressKey(Key.W);
        t.Frames(1);
        Assert.True(busy.HeldW);
    }

    [Fact]
    public void AJoystickDragMadeDuringASuspension_IsLetGo_OnResume()
    {
        var t = new TestWorld();
        World w = t.World;
        GameObject stick = w.CreateUiObject("stick");
        stick.RectTransform!.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(150, 150));
        Joystick joystick = stick.AddComponent<Joystick>();
        var owner = new Owner();
        w.Suspend(owner);
        t.Frames(1);

        w.Ui.PointerDown(new Vector2(150, 150));
        w.Ui.PointerMove(new Vector2(150, 240));
        Assert.True(joystick.IsDragging);
        // The interface still handles the pointer while suspended: the stick counts as dragged,
        // but its 90 unit move does not reach the axis.
        Assert.Equal(0f, w.Input.GetAxis(InputState.Vertical));
        w.Resume(owner);
        t.Frames(1);

        Assert.False(joystick.IsDragging);
        w.Ui.PointerMove(new Vector2(240, 150)); // the finger still down moves on: nothing is fed
        Assert.Equal(0f, w.Input.GetAxis(InputState.Horizontal));
        // Lifting the finger after the drag was let go must not feed the axis either.
        w.Ui.PointerUp(new Vector2(240, 150));
        Assert.Equal(0f, w.Input.GetAxis(InputState.Horizontal));
    }

    [Fact]
    public void SceneLoadsAndDestruction_GoOnWhileSuspended_AndNewObjectsStartOnResume()
    {
        var t = new TestWorld();
        World w = t.World;
        Busy? built = null;
        w.Scenes.Register("a", _ => { });
        w.Scenes.Register("b", world => built = world.CreateObject("busy").AddComponent<Busy>());
        w.Scenes.LoadNow("a");
        GameObject doomed = w.CreateObject("doomed");
        var owner = new Owner();
        w.Suspend(owner);
        t.Frames(1);

        w.Destroy(doomed);
        t.Frames(1);
        Assert.True(doomed.IsDestroyed);
        // Load, unlike LoadNow above, is carried out by the coming frame, here a suspended one.
        w.Scenes.Load("b");
        t.Frames(1);
        Assert.Equal("b", w.Scenes.ActiveName);
        t.Frames(3);
        // Building the scene adds the component, but its first-frame hook waits even after several
        // suspended frames.
        Assert.Equal(0, built!.Firsts);

        w.Resume(owner);
        // The first of the two frames ends the suspension and the second is live, hence one
        // first-frame call and one frame.
        t.Frames(2);
        Assert.Equal(1, built.Firsts);
        Assert.Equal(1, built.Frames);
    }
}
