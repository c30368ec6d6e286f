/*
 * Checks what happens when a handler bound to a button or joystick throws. The theory binds a
 * throwing method on Screen to Control, triggers it by pointer or by input script, and then reads
 * the errors captured by TestWorld. With rethrowing off the fault must be logged and the remaining
 * bindings must run; with it on the exception must reach the caller.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Scripting;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.UI;

public class ControlHandlerFaultTests
{
    private sealed class Faulty : Component
    {
        public List<string> Calls = new();

        public void Boom() => throw new InvalidOperationException("boom");

        public void OnLevelButtonClicked(int tag) => throw new InvalidOperationException("level " + tag);

        /// <summary>
        /// Bound behind the faulty method, its entry in Calls proves that the fault did not cut the
        /// binding list short.
        /// </summary>
        public void After() => Calls.Add("after");
    }

    public enum Path
    {
        Click,
        Press,
        Release,
        LevelTag,
        UnreadableTag,
        Joystick,
    }

    public enum Driver
    {
        Pointer,
        Script,
    }

    /// <summary>
    /// Pairs each driver with each path, 12 cases in all. The script text is used by the Script
    /// driver only; it names the operation and not the control.
    /// </summary>
    public static TheoryData<Path, Driver, string> Cases
    {
        get
        {
            var data = new TheoryData<Path, Driver, string>();
            foreach (Driver d in Enum.GetValues<Driver>())
            {
                data.Add(Path.Click, d, "at 0 click Boom");
                data.Add(Path.Press, d, "at 0 press Boom");
                data.Add(Path.Release, d, "at 0 release Boom");
                data.Add(Path.LevelTag, d, "at 0 click OnLevelButtonClicked 3");
                data.Add(Path.UnreadableTag, d, "at 0 click OnLevelButtonClicked three");
                data.Add(Path.Joystick, d, "at 0 press Boom");
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHandlerThatThrows_IsLoggedNamingTheOperationAndTheObjects_AndTheGameGoesOn(Path path, Driver driver, string script)
    {
        // TestWorld rethrows by default, which would end the test at the first fault before
        // anything could be checked in the log.
        var t = new TestWorld(rethrow: false);
        GameObject screen = t.World.CreateObject("Screen");
        Faulty faulty = screen.AddComponent<Faulty>();
        GameObject control = t.World.CreateUiObject("Control");
        // The control has to cover the point 640, 360 that the pointer presses below.
        control.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        string operation = "Boom";
        if (path == Path.Joystick)
        {
            Joystick j = control.AddComponent<Joystick>();
            j.OnPress.Add(new UiBinding(screen, "Boom"));
            j.OnRelease.Add(new UiBinding(screen, "Boom"));
        }
        else
        {
            control.AddComponent<Image>();
            Button b = control.AddComponent<Button>();
            List<UiBinding> list = path switch
            {
                Path.Press => b.OnPress,
                Path.Release => b.OnRelease,
                _ => b.OnClick,
            };
            // The handler takes an int: 3 reaches its body, which throws, while "three" cannot
            // become an int. Both must end in one logged error.
            object? tag = path switch
            {
                Path.LevelTag => 3,
                Path.UnreadableTag => "three",
                _ => null,
            };
            operation = tag is null ? "Boom" : "OnLevelButtonClicked";
            list.Add(new UiBinding(screen, operation, tag));
            // The binding after the faulty one still runs.
            list.Add(new UiBinding(screen, nameof(Faulty.After)));
        }

        if (driver == Driver.Pointer)
        {
            // Down and up at the same point give a press, a release and a click. Only the list
            // chosen above has bindings, so a button faults once.
            t.World.Ui.PointerDown(new Vector2(640, 360));
            t.World.Ui.PointerUp(new Vector2(640, 360));
        }
        else
        {
            new InputScriptRunner(InputScript.Parse(script)).RunDue(t.World, 0);
        }
        t.Frames(1);

        // The joystick's press and release both fault; every other path faults once.
        List<string> errors = t.Errors.ToList();
        // The pointer causes two joystick faults, but the script line contains just the press, so
        // that case logs one.
        Assert.Equal(path == Path.Joystick && driver == Driver.Pointer ? 2 : 1, errors.Count);
        Assert.All(errors, e =>
        {
            // The closing quote is left out on purpose of the match, so the message may carry more
            // text after the operation name.
            Assert.Contains($"'{operation}", e, StringComparison.Ordinal);
            Assert.Contains("'Control'", e, StringComparison.Ordinal);
            Assert.Contains("'Screen'", e, StringComparison.Ordinal);
        });
        if (path != Path.Joystick)
        {
            Assert.Equal(["after"], faulty.Calls);
        }
    }

    [Fact]
    public void InTests_AHandlerThatThrows_StillFailsTheTest()
    {
        var t = new TestWorld(rethrow: true);
        GameObject screen = t.World.CreateObject("Screen");
        screen.AddComponent<Faulty>();
        Button b = t.World.CreateUiObject("Control").AddComponent<Button>().Bind(screen, "Boom");
        // Throws wants this exact type, so the handler's exception must arrive unwrapped.
        Assert.Throws<InvalidOperationException>(b.Click);
    }
}
