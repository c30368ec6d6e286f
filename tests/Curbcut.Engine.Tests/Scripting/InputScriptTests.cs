/*
 * Checks the input script language from text to effect. The parsing tests give text to
 * InputScript.Parse and compare the commands, or the line number of the error. The runner tests
 * hand parsed commands to an InputScriptRunner over a TestWorld: each frame adds Advance.Frame to
 * a local clock and calls RunDue with it, until QuitRequested is set. Effects are read back from
 * the calls a Screen records, from the world's warnings, or from its input state, which is sampled
 * in a callback posted to the main loop after RunDue.
 */
using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Scripting;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.Scripting;

public class InputScriptTests
{
    [Fact]
    public void Parse_ReadsEveryCommand_SkippingCommentsAndBlankLines()
    {
        IReadOnlyList<ScriptCommand> c = InputScript.Parse("""
            # a comment
            at 1 click OnPlayButtonClicked
            at 2 click OnLevelButtonClicked 3   # trailing comment

            at 2 press OnPointerDown
            at 2.5 release OnPointerUp
            at 3 key Escape
            at 3 key w
            at 3.25 axis Vertical 0.75
            at 4 shot out/one.png
            at 5 down Up
            at 6 up Up
            at 9 quit
            """);
        // The text has 13 lines; the comment and the blank one yield no command, which leaves 11.
        Assert.Equal(11, c.Count);
        Assert.Equal(new ScriptCommand(3, 2, ScriptAction.Click, "OnLevelButtonClicked", "3"), c[1]);
        Assert.Equal(Key.Escape, c[4].Key);
        Assert.Equal(Key.W, c[5].Key);
        Assert.Equal(0.75f, c[6].Value);
        Assert.Equal("out/one.png", c[7].Name);
        Assert.Equal(new ScriptCommand(11, 5, ScriptAction.Down, "Up", Key: Key.Up), c[8]);
        Assert.Equal(new ScriptCommand(12, 6, ScriptAction.Up, "Up", Key: Key.Up), c[9]);
        Assert.Equal(ScriptAction.Quit, c[10].Action);
        Assert.Equal(13, c[10].Line);
    }

    [Theory]
    [InlineData("click Foo", 1)]
    [InlineData("at x click Foo", 1)]
    [InlineData("at -1 quit", 1)]
    [InlineData("at 1 jump", 1)]
    [InlineData("at 1 click", 1)]
    [InlineData("at 1 click A 1 2", 1)]
    [InlineData("at 1 key Banana", 1)]
    [InlineData("at 1 down", 1)]
    [InlineData("at 1 up W S", 1)]
    [InlineData("at 1 down Banana", 1)]
    [InlineData("at 1 axis Vertical", 1)]
    [InlineData("at 1 axis Vertical 2", 1)]
    [InlineData("at 1 quit now", 1)]
    [InlineData("# ok\nat 2 quit\nat 1 quit", 3)]
    [InlineData("\n\nat 1 shot", 3)]
    public void Parse_RejectsBadLines_WithTheirLineNumber(string text, int line)
    {
        ScriptParseException e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}:", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the bindings something to call by name and records the order of the calls, so a test
    /// can compare the whole sequence at once.
    /// </summary>
    private sealed class Screen : Component
    {
        public List<string> Calls = new();

        public void OnLevelButtonClicked(int tag) => Calls.Add("level " + tag);

        public void Down() => Calls.Add("down");

        public void Up() => Calls.Add("up");
    }

    [Fact]
    public void Runner_ClicksTheFirstShownEnabledControlBoundToTheOperationAndArgument()
    {
        var t = new TestWorld();
        GameObject screen = t.World.CreateObject("screen");
        var s = new Screen();
        screen.AddComponent(s);
        GameObject canvas = t.World.CreateUiObject("canvas");
        for (int i = 1; i <= 3; i++)
        {
            GameObject b = t.World.CreateUiObject("level" + i, canvas);
            // The loop index is bound as the argument, so three buttons share one operation and a
            // script needs the argument to pick one. Number 2 is switched off to make its click
            // find no usable control.
            b.AddComponent<Button>().Bind(screen, nameof(Screen.OnLevelButtonClicked), i);
            if (i == 2)
            {
                b.GetComponent<Button>()!.Interactable = false;
            }
        }
        GameObject hold = t.World.CreateUiObject("hold", canvas);
        Button hb = hold.AddComponent<Button>();
        hb.OnPress.Add(new UiBinding(screen, nameof(Screen.Down)));
        hb.OnRelease.Add(new UiBinding(screen, nameof(Screen.Up)));

        var runner = new InputScriptRunner(InputScript.Parse("""
            at 0.5 click OnLevelButtonClicked 3
            at 0.5 click OnLevelButtonClicked 2
            at 1 press Down
            at 2 release Up
            at 2 key Escape
            at 3 quit
            """));
        bool escapeSeen = false;
        double time = 0;
        t.Until(() => runner.QuitRequested, 4, "the script's quit", () =>
        {
            time += Advance.Frame;
            runner.RunDue(t.World, time);
            // A script's key is a tap on the devices: the game sees it once the frame has routed them.
            t.World.MainLoop.Post(() => escapeSeen |= t.World.Input.BackKeyDown);
        });
        // Both clicks are due at 0.5, but the one on 2 adds nothing here and shows up as a warning
        // below.
        Assert.Equal(["level 3", "down", "up"], s.Calls);
        Assert.True(escapeSeen);
        Assert.Contains(t.Warnings, w => w.Contains("OnLevelButtonClicked 2", StringComparison.Ordinal));
        // The quit must fall on the first frame at or after 3; the 1e-6 absorbs rounding from
        // adding up the frame length.
        Assert.InRange(time, 3.0 - 1e-6, 3.0 + Advance.Frame);
    }

    [Fact]
    public void Runner_KeysAreTapsOnTheKeyboard_SoTheyWorkTheFocusAsTheKeyboardDoes()
    {
        var t = new TestWorld();
        GameObject screen = t.World.CreateObject("screen");
        var s = new Screen();
        screen.AddComponent(s);
        for (int i = 1; i <= 3; i++)
        {
            GameObject o = t.World.CreateUiObject("level" + i);
            o.RectTransform!.Place(Vector2.Zero, new Vector2(100, 60), new Vector2(200 * i, 360));
            o.AddComponent<Button>().OnClick.Add(new UiBinding(screen, nameof(Screen.OnLevelButtonClicked), i.ToString(CultureInfo.InvariantCulture)));
        }
        // Two taps in one frame count once, as two quick taps between two frames of the keyboard do.
        var runner = new InputScriptRunner(InputScript.Parse("""
            at 0.1 key Tab
            at 0.2 key Right
            at 0.2 key Right
            at 0.3 key Enter
            at 0.4 key Tab
            at 0.5 key Space
            at 0.6 quit
            """));
        double time = 0;
        t.Until(() => runner.QuitRequested, 1, "the script's quit", () =>
        {
            time += Advance.Frame;
            runner.RunDue(t.World, time);
        });
        // Tab focuses level 1, the two Rights at 0.2 move one step to level 2, and Enter clicks
        // it. The next Tab goes to level 3, which Space clicks. Counting both Rights would have
        // put Enter on level 3.
        Assert.Equal(["level 2", "level 3"], s.Calls);
    }

    [Fact]
    public void Runner_DownHoldsAKeyAsTheKeyboardDoes_OverADeviceReadingThatSaysUp_UntilItsUp()
    {
        var t = new TestWorld();
        GameObject canvas = t.World.CreateUiObject("canvas");
        GameObject stick = t.World.CreateUiObject("joystick", canvas);
        stick.RectTransform!.Place(new Vector2(0.2f, 0.2f), new Vector2(200, 200), Vector2.Zero);
        stick.AddComponent<Joystick>();
        var runner = new InputScriptRunner(InputScript.Parse("""
            at 0.1 down W
            at 0.1 down D
            at 0.5 up D
            at 1 up W
            at 1.2 quit
            """));
        var seen = new List<(double Time, float Vertical, float Horizontal)>();
        double time = 0;
        t.Until(() => runner.QuitRequested, 2, "the script's quit", () =>
        {
            time += Advance.Frame;
            // A window reads its keyboard as each frame begins, and its keyboard holds nothing.
            t.World.Devices.SetHeld(Key.W, false);
            t.World.Devices.SetHeld(Key.D, false);
            // Has to come after the two releases above: the script's hold must win over a device
            // reading made earlier in the same frame.
            runner.RunDue(t.World, time);
            t.World.MainLoop.Post(() => seen.Add((time, t.World.Input.GetAxis(InputState.Vertical), t.World.Input.GetAxis(InputState.Horizontal))));
        });
        // Held, the throttle drives every frame from the first; the steering only until its own up.
        Assert.All(seen.Where(s => s.Time > 0.1 + 1e-6 && s.Time < 1 - 1e-6), s => Assert.Equal(1f, s.Vertical));
        // A frame within 1e-6 of 0.5 is left out of this check and the next, as rounding in the
        // summed time could put it on either side of the release.
        Assert.All(seen.Where(s => s.Time > 0.1 + 1e-6 && s.Time < 0.5 - 1e-6), s => Assert.Equal(1f, s.Horizontal));
        Assert.All(seen.Where(s => s.Time > 0.5 + 1e-6), s => Assert.Equal(0f, s.Horizontal));
        Assert.All(seen.Where(s => s.Time > 1 + 1e-6), s => Assert.Equal(0f, s.Vertical));
        Assert.Empty(runner.HeldKeys);
    }
}
