/*
 * Turns the argument list into one immutable Options record, or throws UsageException with a
 * message that names the option at fault. Parse walks the arguments once from left to right and
 * replaces the record with a changed copy for each option. Options that take a value go through
 * small helpers, which fetch it, move the shared index past it and check it. Rules that tie two
 * options together run after the walk, when the whole line is known. Nothing here opens a path or
 * loads a scene; the record just carries the request.
 */
using System.Globalization;
using Curbcut.Game;
using Curbcut.Game.Core;

namespace Curbcut.Hosting;

/// <summary>A bad command line: the usage is printed and the run exits with code 2.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}

/// <summary>Options of one run, as given on the command line.</summary>
internal sealed record Options
{
    /// <summary>
    /// Does not cut parsing short: the rest of the line is still checked, so --help followed by an
    /// unknown option throws.
    /// </summary>
    public bool Help { get; init; }

    public bool Version { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// Null when no limit was asked for; otherwise finite and above 0, fractions such as 0.5
    /// included.
    /// </summary>
    public double? Seconds { get; init; }

    public string? DataDir { get; init; }

    /// <summary>
    /// Never blank when set, but whether such a scene exists is not checked here. Parse refuses it
    /// together with Level or Autopilot.
    /// </summary>
    public string? Scene { get; init; }

    public string? Script { get; init; }

    public string? Screenshot { get; init; }

    public bool FrameStats { get; init; }

    public bool FixedFrames { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Start in a window whatever the settings say.</summary>
    public bool Windowed { get; init; }

    /// <summary>True when --width or --height was given: the remembered window size is then not used.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// Also steers WindowFpsCap when --fps-cap is absent: with a settings cap of 120 the result is
    /// 120 while this is true and 0 once --no-vsync clears it. An explicit --fps-cap 0 is not null,
    /// so it wins over both.
    /// </summary>
    public bool Vsync { get; init; } = true;

    /// <summary>Frame-rate cap from <c>--fps-cap</c> (0 for none); unset, it follows <see cref="Vsync"/>.</summary>
    public int? FpsCap { get; init; }

    /// <summary>
    /// The window's frame-rate cap: as asked, else the player's <paramref name="settingsCap"/> with vsync (a cap
    /// holds where vsync does nothing, as under a virtual display), else none.
    /// </summary>
    public int WindowFpsCap(int settingsCap) => FpsCap ?? (Vsync ? settingsCap : 0);

    /// <summary>The 3D picture's share of the window's pixels from <c>--render-scale</c>, in percent; unset, the settings'.</summary>
    public int? RenderScale { get; init; }

    /// <summary>
    /// The default cannot be told apart from a typed 1280, which is why SizeGiven records that a
    /// size was asked for. A typed value lies between 320 and 16384.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string? AdsConfig { get; init; }

    public string? AdsJournal { get; init; }

    /// <summary>
    /// Counted from 1, unlike Wheelchair, which counts from 0; null when no level was asked for.
    /// </summary>
    public int? Level { get; init; }

    public int? Wheelchair { get; init; }

    /// <summary>
    /// Null, or exactly "request" or "launch" in lower case; Parse lets no other text through.
    /// </summary>
    public string? ReviewFail { get; init; }

    public bool Autopilot { get; init; }

    public bool Campaign { get; init; }

    public string? Record { get; init; }

    /// <summary>With <see cref="Headless"/>: the WAV file the run's mixed sound is written to at exit.</summary>
    public string? SoundOut { get; init; }
}

/// <summary>Parses the command line.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The closing quotes set how much indentation is stripped, so each line of text must stay
    /// indented at least that far or the code no longer compiles. Ranges and defaults are typed out
    /// by hand here, while Parse takes the highest level from GameUtils.TOTAL_LEVELS; a changed
    /// limit has to be changed in this text as well.
    /// </summary>
    public const string Usage = """
        Usage: Curbcut [options]

          --headless            run the game loop without a window or audio device, in fixed 1/60 s frames
                                as fast as the machine allows
          --seconds N           quit after N seconds of unscaled time
          --data-dir DIR        keep progress, logs, screenshots and analytics under DIR
          --scene NAME          after the first scene's first frame, load scene NAME (development)
          --level N             play level N (1-10) straight away, after the first scene's first frame
          --wheelchair I        with --level: the wheelchair to drive (0-based)
          --autopilot           let the game play itself through the controls: with --level, that level;
                                without, along the menus from the start to the first unlocked level
          --campaign            with --autopilot: press next after every win and play on to the end
          --record FILE         with --autopilot: write what it pressed and steered as an input script
          --script FILE         run an input script (see the README)
          --screenshot FILE     write a PNG of the last frame when the run ends (window only)
          --frame-stats         print frame statistics to standard output at exit
          --fixed-frames        advance every frame by exactly 1/60 s, as headless runs do, so a window
                                run replays an input script exactly (recordings, screenshots)
          --sound-out FILE      with --headless: write what the run sounds like to FILE at exit (a mono
                                WAV of the mix the sound device would have played)
          --ads-config FILE     read the advertising settings from FILE instead of the shipped ads.json
          --ads-journal FILE    write every call the simulated ad networks receive to FILE (JSON lines)
          --review-fail STEP    make the store review's STEP ("request" or "launch") fail, for checks
          --fullscreen          start in full screen (F11 toggles)
          --windowed            start in a window, whatever the settings say
          --no-vsync            do not wait for the display's vertical sync, and draw as fast as the machine
                                allows unless --fps-cap says otherwise
          --fps-cap N           at most N frames per second (0: no cap; default: the settings' cap with vsync,
                                none without)
          --width N, --height N window size in pixels (default: the last size, first 1280 x 720)
          --render-scale N      draw the 3D picture at N% of the window's pixels (50-100; default: the
                                settings' render scale), the interface at all of them
          --version             print the game's version
          --help                show this text
        """;

    /// <summary>The version line --version prints: the game's name and the build's version.</summary>
    public static string VersionLine
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            // The list pattern takes the first informational version attribute, whose text may
            // carry a suffix such as "-beta". With no such attribute the array is empty, the
            // pattern fails and the numeric assembly version is used, or "0" if that is missing
            // too.
            string version = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                is [System.Reflection.AssemblyInformationalVersionAttribute info, ..]
                ? info.InformationalVersion
                : assembly.GetName().Version?.ToString() ?? "0";
            return "Curbcut " + version;
        }
    }

    /// <summary>
    /// An empty list gives the defaults. A repeated option is checked each time and the last one
    /// wins, so --level 2 --level 3 yields level 3. Callers must be ready for UsageException, since
    /// no partial result is returned.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Value moves i as well. For --level 3 --autopilot, i starts at 0, Value leaves it at 1 on
        // the "3", and the loop's own step brings it to 2, the next option.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Matching is exact and case-sensitive, and a value must be its own argument:
            // --level=3 matches no case and ends up as an unknown option.
            switch (a)
            {
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--seconds":
                    double s = ParseDouble(a, Value(args, ref i));
                    // ParseDouble has already refused NaN and infinity, so this one comparison
                    // completes the check.
                    if (s <= 0)
                    {
                        throw new UsageException("--seconds needs a number of seconds above 0");
                    }
                    o = o with { Seconds = s };
                    break;
                case "--data-dir":
                    o = o with { DataDir = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--scene":
                    o = o with { Scene = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--script":
                    o = o with { Script = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--frame-stats":
                    o = o with { FrameStats = true };
                    break;
                case "--fixed-frames":
                    o = o with { FixedFrames = true };
                    break;
                case "--sound-out":
                    o = o with { SoundOut = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--ads-config":
                    o = o with { AdsConfig = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--ads-journal":
                    o = o with { AdsJournal = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--level":
                    o = o with { Level = ParseInRange(a, Value(args, ref i), 1, GameUtils.TOTAL_LEVELS, "a level") };
                    break;
                case "--wheelchair":
                    // The count becomes the highest index because wheelchairs are numbered from 0:
                    // a count of 4 would allow 0 to 3.
                    o = o with { Wheelchair = ParseInRange(a, Value(args, ref i), 0, GameScenes.WheelchairCount - 1, "a wheelchair") };
                    break;
                case "--autopilot":
                    o = o with { Autopilot = true };
                    break;
                case "--campaign":
                    o = o with { Campaign = true };
                    break;
                case "--record":
                    o = o with { Record = NonEmpty(a, Value(args, ref i)) };
                    break;
                case "--review-fail":
                    string step = Value(args, ref i);
                    if (step is not ("request" or "launch"))
                    {
                        throw new UsageException("--review-fail takes \"request\" or \"launch\"");
                    }
                    o = o with { ReviewFail = step };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--windowed":
                    o = o with { Windowed = true };
                    break;
                case "--no-vsync":
                    o = o with { Vsync = false };
                    break;
                case "--fps-cap":
                    int cap = ParseInt(a, Value(args, ref i));
                    // Zero is allowed and stored as a real choice, meaning no cap, which
                    // WindowFpsCap keeps apart from null, meaning not asked.
                    if (cap is < 0 or > 10000)
                    {
                        throw new UsageException("--fps-cap needs a number of frames per second from 0 (no cap) to 10000");
                    }
                    o = o with { FpsCap = cap };
                    break;
                case "--render-scale":
                    o = o with { RenderScale = ParseInRange(a, Value(args, ref i), 50, 100, "a percentage") };
                    break;
                case "--width":
                    // One size option is enough to set SizeGiven; with --width 1600 alone, the
                    // height stays at its default of 720.
                    o = o with { Width = ParseSize(a, Value(args, ref i)), SizeGiven = true };
                    break;
                case "--height":
                    o = o with { Height = ParseSize(a, Value(args, ref i)), SizeGiven = true };
                    break;
                default:
                    // A stray word without dashes lands here too, as there are no positional
                    // arguments.
                    throw new UsageException($"unknown option '{a}'");
            }
        }
        // These checks wait until the loop is over so that order is free: --wheelchair 1 --level 3
        // is as good as the reverse. The first rule broken is the one reported.
        if (o.Wheelchair is not null && o.Level is null)
        {
            throw new UsageException("--wheelchair needs --level");
        }
        if (o.Campaign && !o.Autopilot)
        {
            throw new UsageException("--campaign needs --autopilot");
        }
        if (o.Record is not null && !o.Autopilot)
        {
            throw new UsageException("--record needs --autopilot");
        }
        // Both decide where the run goes after the start: the autopilot works through the menus or
        // a given level, while --scene jumps elsewhere.
        if (o.Autopilot && o.Scene is not null)
        {
            throw new UsageException("--autopilot and --scene cannot be combined");
        }
        if (o.Level is not null && o.Scene is not null)
        {
            throw new UsageException("--level and --scene cannot be combined");
        }
        if (o.SoundOut is not null && !o.Headless)
        {
            throw new UsageException("--sound-out needs --headless: a window run plays its sound on the sound device");
        }
        if (o.Fullscreen && o.Windowed)
        {
            throw new UsageException("--fullscreen and --windowed cannot be combined");
        }
        return o;
    }

    /// <summary>
    /// Takes the next argument as it stands, even if it begins with a dash, so --seconds -5 reaches
    /// the range check and gets its message. On return i points at the value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // Tested before i moves, so args[i] in the message is still the option's name.
        if (i + 1 >= args.Count)
        {
            throw new UsageException($"{args[i]} needs a value");
        }
        i++;
        return args[i];
    }

    /// <summary>
    /// Refuses blanks as well as empty text, and returns an accepted value untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} needs a non-empty value") : value;

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine; "1,5" is refused and "1e2"
    /// is 100. The finite test is needed because TryParse itself accepts "NaN" and "Infinity".
    /// </summary>
    private static double ParseDouble(string option, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
            ? d
            : throw new UsageException($"{option} needs a number, not '{value}'");

    /// <summary>
    /// "1.5" fails, and so does 3000000000, which does not fit an int; both get the same message. A
    /// leading minus parses, leaving the range to the caller.
    /// </summary>
    private static int ParseInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"{option} needs a whole number, not '{value}'");

    /// <summary>
    /// Both bounds are inclusive. The noun in what completes the message, as in "needs a percentage
    /// from 50 to 100, not 40".
    /// </summary>
    private static int ParseInRange(string option, string value, int min, int max, string what)
    {
        int n = ParseInt(option, value);
        if (n >= min && n <= max)
        {
            return n;
        }
        // With equal bounds a range would read oddly, "from 0 to 0", so the single permitted value
        // is named instead.
        throw new UsageException(min == max
            ? string.Create(CultureInfo.InvariantCulture, $"{option} needs {min}, the only one there is, not {n}")
            : string.Create(CultureInfo.InvariantCulture, $"{option} needs {what} from {min} to {max}, not {n}"));
    }

    /// <summary>
    /// Bounds are inclusive and apply to width and height alike: 320 passes, 319 throws.
    /// </summary>
    private static int ParseSize(string option, string value)
    {
        int n = ParseInt(option, value);
        return n is >= 320 and <= 16384 ? n : throw new UsageException($"{option} needs a size from 320 to 16384 pixels");
    }
}
