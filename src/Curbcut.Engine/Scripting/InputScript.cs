using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Scripting;

/// <summary>What one script line does.</summary>
public enum ScriptAction
{
    Click,
    Press,
    Release,
    Key,
    Down,
    Up,
    Axis,
    Shot,
    Quit,
}

/// <summary>One parsed script line: at <see cref="Time"/> seconds of loop time, do <see cref="Action"/>.</summary>
public sealed record ScriptCommand(int Line, double Time, ScriptAction Action, string Name = "", string? Argument = null,
    float Value = 0f, Key Key = Key.None);

/// <summary>A script line that cannot be parsed; the run stops before it starts.</summary>
public sealed class ScriptParseException : Exception
{
    public ScriptParseException(int line, string message)
        : base($"line {line}: {message}")
    {
        Line = line;
    }

    public int Line { get; }
}

/// <summary>
/// Input scripts: one command per line, <c>#</c> starts a comment, times in seconds of loop time since
/// start (<see cref="World.LoopClock"/>: it runs on while the world is suspended) and never decreasing. Commands: <c>at T click|press|release OPERATION [ARG]</c>,
/// <c>at T key NAME</c> (a tap), <c>at T down NAME</c> and <c>at T up NAME</c> (a key held from one to the other),
/// <c>at T axis NAME VALUE</c>, <c>at T shot FILE</c>, <c>at T quit</c>.
/// </summary>
public static class InputScript
{
    /// <summary>The longest piece of a script word a message quotes.</summary>
    public const int MaxQuoted = 60;

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        double last = 0;
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            if (words[0] != "at" || words.Length < 3)
            {
                throw new ScriptParseException(lineNo, "expected 'at T COMMAND ...'");
            }
            if (!double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double t)
                || t < 0 || double.IsNaN(t) || double.IsInfinity(t))
            {
                throw new ScriptParseException(lineNo, $"'{Quote(words[1])}' is not a time in seconds");
            }
            if (t < last)
            {
                throw new ScriptParseException(lineNo, $"time {Quote(words[1])} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})");
            }
            last = t;
            commands.Add(ParseCommand(lineNo, t, words));
        }
        return commands;
    }

    /// <summary>
    /// A word of a script as a message quotes it: at most <see cref="MaxQuoted"/> characters, control characters
    /// shown as <c>?</c>, so a hostile line cannot flood the console or the log.
    /// </summary>
    public static string Quote(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        var text = new System.Text.StringBuilder(Math.Min(word.Length, MaxQuoted) + 1);
        foreach (char c in word.Length > MaxQuoted ? word[..MaxQuoted] : word)
        {
            text.Append(char.IsControl(c) ? '?' : c);
        }
        return word.Length > MaxQuoted ? text.Append('…').ToString() : text.ToString();
    }

    private static ScriptCommand ParseCommand(int lineNo, double t, string[] w)
    {
        string verb = w[2];
        switch (verb)
        {
            case "click":
            case "press":
            case "release":
                if (w.Length is < 4 or > 5)
                {
                    throw new ScriptParseException(lineNo, $"'{verb}' takes an operation and an optional argument");
                }
                ScriptAction action = verb == "click" ? ScriptAction.Click : verb == "press" ? ScriptAction.Press : ScriptAction.Release;
                return new ScriptCommand(lineNo, t, action, w[3], w.Length == 5 ? w[4] : null);
            case "key":
                if (w.Length != 4 || !InputState.TryParseKey(w[3], out Key key))
                {
                    throw new ScriptParseException(lineNo, w.Length == 4 ? $"unknown key '{Quote(w[3])}'" : "'key' takes one key name");
                }
                return new ScriptCommand(lineNo, t, ScriptAction.Key, w[3], Key: key);
            case "down":
            case "up":
                if (w.Length != 4 || !InputState.TryParseKey(w[3], out Key held))
                {
                    throw new ScriptParseException(lineNo, w.Length == 4 ? $"unknown key '{Quote(w[3])}'" : $"'{verb}' takes one key name");
                }
                return new ScriptCommand(lineNo, t, verb == "down" ? ScriptAction.Down : ScriptAction.Up, w[3], Key: held);
            case "axis":
                if (w.Length != 5 || !float.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
                    || float.IsNaN(v) || v < -1f || v > 1f)
                {
                    throw new ScriptParseException(lineNo, "'axis' takes a name and a value from -1 to 1");
                }
                return new ScriptCommand(lineNo, t, ScriptAction.Axis, w[3], Value: v);
            case "shot":
                if (w.Length != 4)
                {
                    throw new ScriptParseException(lineNo, "'shot' takes one file name");
                }
                return new ScriptCommand(lineNo, t, ScriptAction.Shot, w[3]);
            case "quit":
                if (w.Length != 3)
                {
                    throw new ScriptParseException(lineNo, "'quit' takes nothing");
                }
                return new ScriptCommand(lineNo, t, ScriptAction.Quit);
            default:
                throw new ScriptParseException(lineNo, $"unknown command '{Quote(verb)}'");
        }
    }
}

/// <summary>Runs a parsed script against a world, frame by frame.</summary>
public sealed class InputScriptRunner
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly List<Key> _held = new();
    private int _next;

    public InputScriptRunner(IReadOnlyList<ScriptCommand> commands)
    {
        _commands = commands;
    }

    /// <summary>Called for <c>shot FILE</c>; headless hosts leave it null and the line is ignored.</summary>
    public Action<string>? Shot { get; set; }

    /// <summary>True once a <c>quit</c> line has run.</summary>
    public bool QuitRequested { get; private set; }

    public bool Finished => _next >= _commands.Count;

    /// <summary>The keys a <c>down</c> line holds until its <c>up</c>.</summary>
    public IReadOnlyList<Key> HeldKeys => _held;

    /// <summary>
    /// Runs, in file order, every command due at <paramref name="loopTime"/> (the coming frame's loop time).
    /// Call it at the start of every frame, after the devices have been read and before the frame's hooks: the
    /// keys the script holds are held again over whatever the devices reported, so a window's keyboard,
    /// which reports them up, does not let go of them.
    /// </summary>
    public void RunDue(World world, double loopTime)
    {
        foreach (Key k in _held)
        {
            world.Devices.SetHeld(k, true);
        }
        while (_next < _commands.Count && _commands[_next].Time <= loopTime + 1e-9)
        {
            Run(world, _commands[_next]);
            _next++;
        }
    }

    private void Run(World world, ScriptCommand c)
    {
        switch (c.Action)
        {
            case ScriptAction.Click:
            case ScriptAction.Press:
            case ScriptAction.Release:
                Component? control = world.Ui.FindBoundControl(c.Name, c.Argument);
                if (control is null)
                {
                    string what = InputScript.Quote(c.Argument is null ? c.Name : $"{c.Name} {c.Argument}");
                    world.Log.Warning($"Script line {c.Line}: no shown, enabled control is bound to '{what}'.");
                    return;
                }
                if (c.Action != ScriptAction.Release)
                {
                    UiSystem.Press(control);
                }
                if (c.Action != ScriptAction.Press)
                {
                    UiSystem.Release(control);
                }
                if (c.Action == ScriptAction.Click && control is Button b)
                {
                    b.Click();
                }
                break;
            case ScriptAction.Key:
                // A tap on the devices, down and up within the frame: it goes the keyboard's way through the
                // router, so Tab, Enter and the arrows work the focus as they do at the keyboard.
                world.Devices.Press(c.Key);
                break;
            case ScriptAction.Down:
                // Down and held, as the keyboard reports a key pressed and not let go.
                world.Devices.Press(c.Key);
                world.Devices.SetHeld(c.Key, true);
                if (!_held.Contains(c.Key))
                {
                    _held.Add(c.Key);
                }
                break;
            case ScriptAction.Up:
                world.Devices.SetHeld(c.Key, false);
                _held.Remove(c.Key);
                break;
            case ScriptAction.Axis:
                world.Input.FeedAxis(c.Name, c.Value);
                break;
            case ScriptAction.Shot:
                Shot?.Invoke(c.Name);
                break;
            case ScriptAction.Quit:
                QuitRequested = true;
                break;
        }
    }
}
