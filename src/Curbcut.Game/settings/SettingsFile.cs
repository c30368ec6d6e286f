/*
 * Loads the game's settings from a JSON file at start and writes them back when they change. Load
 * gets the raw bytes from StoreFile and hands them to Parse, whose nested Reader picks out one
 * value at a time and collects complaints in a shared list; Load then logs these, keeps a copy of
 * the damaged file and saves a clean one. Save turns the settings into bytes with Serialize and
 * writes only when they differ from the last bytes known to be on disk. Call Load before the first
 * Save, since Save does not look at what the file holds. Once _diskDisabled is set, nothing is
 * written for the rest of the object's life.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

namespace Curbcut.Game.Settings;

/// <summary>
/// Keeps <see cref="GameSettings"/> in <c>settings.json</c>: one JSON object with a section per screen tab,
/// rewritten whole and atomically whenever a setting changes. Reading never fails the start: a file that is
/// not JSON, or a value of the wrong kind or out of range, is reported as a warning, the file is kept aside
/// as <c>settings.json.corrupt-&lt;UTC time&gt;</c>, every value that could be read is kept, and the defaults
/// stand in for the rest; a text that is not valid (a lone surrogate, bytes that are not UTF-8) is such a value,
/// and such a key spoils the whole file. A missing key is simply the default (a file from an older version). A
/// write that fails is told once, until one succeeds.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>The file's name in the config folder.</summary>
    public const string FileName = "settings.json";

    private readonly Logger _log;
    /// <summary>
    /// The bytes known to be on disk, from a clean load or a successful write. Null means unknown
    /// (missing, damaged or not yet read), which makes the next Save write whatever the settings
    /// are.
    /// </summary>
    private byte[]? _lastWritten;
    /// <summary>
    /// Set by the constructor, or when the file could not be read or kept aside, and not cleared
    /// again. It stops Save from replacing content that has not been preserved anywhere else.
    /// </summary>
    private bool _diskDisabled;
    /// <summary>
    /// True from a failed write until the next successful one, so a run of failures logs a single
    /// error.
    /// </summary>
    private bool _failing;

    /// <summary>
    /// The settings kept in <paramref name="path"/>. With <paramref name="readOnly"/> (a folder the game cannot
    /// write, already reported) the file is read and never touched.
    /// </summary>
    public SettingsFile(string path, Logger log, bool readOnly = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        // Made absolute once, so a later change of the working directory cannot send reads and
        // writes to different places.
        FilePath = Path.GetFullPath(path);
        _log = log;
        _diskDisabled = readOnly;
    }

    public string FilePath { get; }

    /// <summary>Number of times the file was written since it was opened.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Reads the file; a missing file gives the defaults.</summary>
    public GameSettings Load()
    {
        StoreFileRead read = StoreFile.Read(FilePath, out byte[] bytes, out string problem);
        switch (read)
        {
            case StoreFileRead.Missing:
                // Even this clean-up changes the folder, so a read-only instance skips it.
                if (!_diskDisabled)
                {
                    StoreFile.RemoveLeftovers(FilePath);
                }
                return GameSettings.Default;
            case StoreFileRead.NotAFile:
                // What occupies the path is left where it is. Switching saving off here gives one
                // error now instead of a failed write at the next change.
                _diskDisabled = true;
                _log.Error($"Settings: {FilePath} is {problem}, not a file; using the defaults, and changes will not be saved this run.");
                return GameSettings.Default;
            case StoreFileRead.Unreadable:
                // The content is unknown and could not be copied, so a later Save would replace
                // settings that might be readable on the next start.
                _diskDisabled = true;
                _log.Error($"Settings: could not read {FilePath} ({problem}); using the defaults, and changes will not be saved this run.");
                return GameSettings.Default;
            case StoreFileRead.TooLarge:
                _log.Warning($"Settings: {FilePath} is {problem}; using the defaults.");
                // There is no content to rescue values from, so the file is moved rather than
                // copied and nothing is written in its place yet. _lastWritten stays null, so the
                // first Save creates a new file.
                if (!_diskDisabled)
                {
                    MoveAside();
                }
                return GameSettings.Default;
        }
        if (!_diskDisabled)
        {
            StoreFile.RemoveLeftovers(FilePath);
        }

        var problems = new List<string>();
        GameSettings settings = Parse(bytes, problems);
        // Only a file without problems counts as already written. It is remembered byte for byte,
        // so one with other spacing or with missing keys still differs from Serialize's output and
        // is rewritten by the next Save.
        if (problems.Count == 0)
        {
            _lastWritten = bytes;
            return settings;
        }
        foreach (string p in problems)
        {
            _log.Warning($"Settings: {p} in {FilePath}; using the default for it.");
        }
        // The copy has to succeed before Save replaces the file, or the values that could not be
        // read would be lost. When it fails, KeepAside has also switched saving off, and the
        // values that were read still hold for this run.
        if (!_diskDisabled && KeepAside(bytes))
        {
            // Rewritten at once, so the next start reads a clean file and warns no more.
            Save(settings);
        }
        return settings;
    }

    /// <summary>
    /// Writes <paramref name="settings"/> unless the file already holds exactly them. A failed write is logged
    /// as an error; the settings stay in force for this run and the next change tries again.
    /// </summary>
    public void Save(GameSettings settings)
    {
        if (_diskDisabled)
        {
            return;
        }
        byte[] content = Serialize(settings);
        // The comparison is on the written form, not on the settings themselves. A volume going
        // from 0.7 to 0.7004 is rounded to 0.7 both times, gives the same bytes and causes no
        // write.
        if (_lastWritten is not null && content.AsSpan().SequenceEqual(_lastWritten))
        {
            return;
        }
        try
        {
            // _lastWritten moves on only after the write has returned. If it throws, the old bytes
            // stay remembered, so saving the same settings again is a new attempt and is not
            // skipped as unchanged.
            StoreFile.Write(FilePath, content);
            _lastWritten = content;
            WriteCount++;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _log.Error($"Settings: could not save {FilePath} ({e.Message}); changes hold for this run only.");
            }
            _failing = true;
        }
    }

    /// <summary>
    /// Load calls this only while writing is allowed. If the move fails, saving is switched off so
    /// that the file still in place is not overwritten; exceptions other than I/O and access errors
    /// go through to the caller.
    /// </summary>
    private void MoveAside()
    {
        try
        {
            _log.Warning($"Settings: kept the unreadable file as {StoreFile.MoveAside(FilePath)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diskDisabled = true;
            _log.Error($"Settings: could not move {FilePath} aside ({e.Message}); changes will not be saved this run.");
        }
    }

    /// <summary>
    /// Stores the bytes already read instead of reading the file a second time. The result tells
    /// Load whether it may overwrite the file; false also means that saving is now off.
    /// </summary>
    private bool KeepAside(byte[] bytes)
    {
        try
        {
            string aside = StoreFile.CopyAside(FilePath, bytes);
            _log.Warning($"Settings: kept the unreadable file as {aside}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diskDisabled = true;
            _log.Error($"Settings: could not keep a copy of {FilePath} ({e.Message}); changes will not be saved this run.");
            return false;
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads settings from file content, adding a line to <paramref name="problems"/> for each value it could not use.</summary>
    public static GameSettings Parse(ReadOnlySpan<byte> bytes, List<string> problems)
    {
        // Null means the text could not be parsed as a whole. No single value can be rescued then,
        // so one problem is added and the defaults are returned.
        JsonDocument? doc = StoreFile.ParseJson(bytes.ToArray(), out string why);
        if (doc is null)
        {
            problems.Add("the file is " + why);
            return GameSettings.Default;
        }
        // The elements that Reader holds are valid only until the document is disposed, so each
        // value must be turned into a plain one inside this block.
        using (doc)
        {
            // Reader enumerates the root and looks up properties on it, which throws for anything
            // but an object; a file holding just [] or 5 has to stop here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the file does not hold a JSON object");
                return GameSettings.Default;
            }
            // Constructing the reader already reports unknown sections and keys, so those problems
            // come before the ones about bad values.
            var r = new Reader(doc.RootElement, problems);
            GameSettings d = GameSettings.Default;
            return new GameSettings
            {
                MusicVolume = r.Fraction("audio", "musicVolume", d.MusicVolume, 0f, 1f),
                EffectsVolume = r.Fraction("audio", "effectsVolume", d.EffectsVolume, 0f, 1f),
                Fullscreen = r.Bool("display", "fullscreen", d.Fullscreen),
                Vsync = r.Bool("display", "vsync", d.Vsync),
                FrameRateCap = r.OneOf("display", "frameRateCap", d.FrameRateCap, GameSettings.FrameRateCaps),
                InterfaceScale = r.OneOf("display", "interfaceScale", d.InterfaceScale, GameSettings.InterfaceScales),
                RenderScale = r.OneOf("display", "renderScale", d.RenderScale, GameSettings.RenderScales),
                ShowFrameRate = r.Bool("display", "showFrameRate", d.ShowFrameRate),
                Maximized = r.Bool("display", "maximized", d.Maximized),
                PauseOnFocusLoss = r.Bool("game", "pauseOnFocusLoss", d.PauseOnFocusLoss),
                WayfindingArrow = r.Bool("game", "wayfindingArrow", d.WayfindingArrow),
                CameraView = r.Name("game", "cameraView", d.CameraView),
                RouteLine = r.Name("game", "routeLine", d.RouteLine),
                ShowGhost = r.Bool("game", "showGhost", d.ShowGhost),
                DeadZone = r.Fraction("controls", "deadZone", d.DeadZone, GameSettings.MinDeadZone, GameSettings.MaxDeadZone),
                SteeringSensitivity = r.Fraction("controls", "steeringSensitivity", d.SteeringSensitivity,
                    GameSettings.MinSensitivity, GameSettings.MaxSensitivity),
                Controls = r.Bindings(),
                RelaxedTimer = r.Bool("accessibility", "relaxedTimer", d.RelaxedTimer),
                HoldFreeDriving = r.Bool("accessibility", "holdFreeDriving", d.HoldFreeDriving),
                HighVisibility = r.Bool("accessibility", "highVisibility", d.HighVisibility),
                Captions = r.Bool("accessibility", "captions", d.Captions),
                ReducedMotion = r.Bool("accessibility", "reducedMotion", d.ReducedMotion),
                Window = r.Placement(),
            };
        }
    }

    /// <summary>Reads one value at a time, so one bad value costs only itself.</summary>
    private sealed class Reader
    {
        /// <summary>The back action's pad inputs as shipped before the restart action took the pad's Back.</summary>
        private static readonly string[] s_backBeforeRestart = ["B", "Back"];

        /// <summary>
        /// Each name here needs an entry in s_keys, because the constructor indexes that table with
        /// any section it finds in this list.
        /// </summary>
        private static readonly string[] s_sections = ["audio", "display", "game", "controls", "accessibility", "window"];
        /// <summary>
        /// The names must match those that Parse asks for and Serialize writes. A key that is
        /// written but missing here would be reported as unknown at the next load, and the file
        /// copied aside and rewritten for it.
        /// </summary>
        private static readonly Dictionary<string, string[]> s_keys = new()
        {
            ["audio"] = ["musicVolume", "effectsVolume"],
            ["display"] = ["fullscreen", "vsync", "frameRateCap", "interfaceScale", "renderScale", "showFrameRate", "maximized"],
            ["game"] = ["pauseOnFocusLoss", "wayfindingArrow", "cameraView", "routeLine", "showGhost"],
            ["controls"] = ["deadZone", "steeringSensitivity", "keyboard", "gamepad"],
            ["accessibility"] = ["relaxedTimer", "holdFreeDriving", "highVisibility", "captions", "reducedMotion"],
            ["window"] = ["x", "y", "width", "height"],
        };

        private readonly JsonElement _root;
        /// <summary>
        /// The list the caller of Parse passed in. Adding to it is the only way a reader reports
        /// anything, and a single entry makes Load treat the file as damaged.
        /// </summary>
        private readonly List<string> _problems;

        public Reader(JsonElement root, List<string> problems)
        {
            _root = root;
            _problems = problems;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                // Only unknown names go through Safe. A known one has just matched a constant of
                // this class, so it can be put in the message as it is.
                if (!s_sections.Contains(p.Name))
                {
                    problems.Add($"unknown section \"{Safe(p.Name)}\"");
                }
                else if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    // Reported once for the whole section. TryGet later treats such a section as
                    // missing, so its keys take their defaults without a further problem each.
                    problems.Add($"\"{p.Name}\" is not an object");
                }
                else
                {
                    foreach (JsonProperty k in p.Value.EnumerateObject())
                    {
                        if (!s_keys[p.Name].Contains(k.Name))
                        {
                            problems.Add($"unknown key \"{p.Name}.{Safe(k.Name)}\"");
                        }
                    }
                }
            }
        }

        /// <summary>
        /// Accepts only the JSON literals: 1 or "true" in quotes is reported and gives the
        /// fallback, while a missing key gives it silently.
        /// </summary>
        public bool Bool(string section, string key, bool fallback)
        {
            if (!TryGet(section, key, out JsonElement v))
            {
                return fallback;
            }
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return v.GetBoolean();
            }
            return Bad(section, key, "true or false", fallback);
        }

        public float Fraction(string section, string key, float fallback, float min, float max)
        {
            if (!TryGet(section, key, out JsonElement v))
            {
                return fallback;
            }
            // The limits are floats widened to double, so a limit of 0.9f is about 0.899999976 and
            // a typed 0.9 lies just above it. The margin of 1e-6 lets that through, and the clamp
            // brings the result back to the limit. Values further out are refused, not clamped.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= min - 1e-6 && d <= max + 1e-6)
            {
                return (float)Math.Clamp(d, min, max);
            }
            // The invariant culture keeps a decimal point in the message whatever the player's
            // locale.
            return Bad(section, key, string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}"), fallback);
        }

        /// <summary>
        /// Returns the option from the list, not the number in the file, so the result is exactly
        /// one of the allowed values. The tolerance bridges float and decimal: 1.1f widens to about
        /// 1.100000024, which still matches a typed 1.1. Options that Serialize rounds to three
        /// decimals must survive that: 1.3333 would be written as 1.333, which is 0.0003 off and no
        /// longer found.
        /// </summary>
        public T OneOf<T>(string section, string key, T fallback, IReadOnlyList<T> allowed) where T : struct, IConvertible
        {
            if (!TryGet(section, key, out JsonElement v))
            {
                return fallback;
            }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d))
            {
                foreach (T option in allowed)
                {
                    if (Math.Abs(option.ToDouble(CultureInfo.InvariantCulture) - d) < 1e-4)
                    {
                        return option;
                    }
                }
            }
            string list = string.Join(", ", allowed.Select(a => a.ToString(CultureInfo.InvariantCulture)));
            return Bad(section, key, "one of " + list, fallback);
        }

        public T Name<T>(string section, string key, T fallback) where T : struct, Enum
        {
            if (!TryGet(section, key, out JsonElement v))
            {
                return fallback;
            }
            // Enum.TryParse also accepts numbers as text, so "0" would pass as the member with
            // that value; the check on the first character turns it down. IsDefined refuses values
            // without a member. Letter case is ignored, although Serialize writes the first letter
            // small.
            if (StoreFile.TextOf(v) is string s && Enum.TryParse(s, ignoreCase: true, out T value)
                && Enum.IsDefined(value) && !char.IsAsciiDigit(s.FirstOrDefault()) && s.FirstOrDefault() != '-')
            {
                return value;
            }
            string names = string.Join(", ", Enum.GetNames<T>().Select(n => "\"" + Lower(n) + "\""));
            return Bad(section, key, "one of " + names, fallback);
        }

        /// <summary>
        /// Both tables must be filled before SinceRestart runs, because it searches all the
        /// bindings of a device for inputs already in use.
        /// </summary>
        public ControlBindings Bindings()
        {
            var keys = Device(ControlDevice.Keyboard, "keyboard");
            var pad = Device(ControlDevice.Gamepad, "gamepad");
            SinceRestart(ControlDevice.Keyboard, keys);
            SinceRestart(ControlDevice.Gamepad, pad);
            return ControlBindings.FromTables(keys, pad);
        }

        /// <summary>
        /// A file written before the restart action names none: it takes its shipped inputs. The pad's Back was
        /// shipped on the back action then; a file that still holds that old layout there gives it up to restart,
        /// as the shipped layout did. Any other input of restart's that the file binds elsewhere was the player's
        /// choice and stays where it is, leaving that slot of restart empty, so no input does two things.
        /// </summary>
        private static void SinceRestart(ControlDevice device, Dictionary<ControlAction, string[]> table)
        {
            // An empty table means the file gave no usable bindings for the device, so there is
            // nothing to reconcile. An entry for restart counts even when its list is empty. One
            // that Device refused is not in the table, so it is treated like a file that names
            // none.
            if (table.Count == 0 || table.ContainsKey(ControlAction.Restart))
            {
                return;
            }
            // This has to come before the loop below, which would otherwise find "Back" in use and
            // leave restart without it. Only the exact pair in this order matches; ["Back", "B"]
            // is kept as the player's own layout.
            if (device == ControlDevice.Gamepad && table.TryGetValue(ControlAction.Back, out string[]? back)
                && back.AsSpan().SequenceEqual(s_backBeforeRestart))
            {
                table[ControlAction.Back] = ["B", ""];
            }
            string[] restart = new string[ControlBindings.Slots];
            for (int s = 0; s < restart.Length; s++)
            {
                // Each slot is decided on its own: if the file binds the shipped input of the
                // first slot to another action, that slot becomes "" and the second can still get
                // its input. Only bindings present in the table are searched.
                string name = ControlBindings.Default.Get(ControlAction.Restart, device, s);
                bool taken = name.Length > 0 && table.Values.Any(names => names.Contains(name, StringComparer.Ordinal));
                restart[s] = taken ? "" : name;
            }
            table[ControlAction.Restart] = restart;
        }

        /// <summary>
        /// Returns just the actions the file names and whose inputs are accepted. A refused action
        /// adds a problem and is left out, without affecting the others.
        /// </summary>
        private Dictionary<ControlAction, string[]> Device(ControlDevice device, string key)
        {
            var table = new Dictionary<ControlAction, string[]>();
            if (!TryGet("controls", key, out JsonElement v))
            {
                return table;
            }
            if (v.ValueKind != JsonValueKind.Object)
            {
                _problems.Add($"\"controls.{key}\" is not an object of actions");
                return table;
            }
            foreach (JsonProperty p in v.EnumerateObject())
            {
                // The cast to a nullable type makes FirstOrDefault return null when nothing
                // matches; without it, an unknown name would come back as the enum's zero value.
                // The match is exact, so "back" is an action and "Back" is not.
                ControlAction? action = ControlBindings.Actions.Cast<ControlAction?>()
                    .FirstOrDefault(a => Lower(a!.Value.ToString()) == p.Name);
                if (action is null)
                {
                    _problems.Add($"unknown action \"controls.{key}.{Safe(p.Name)}\"");
                    continue;
                }
                string[]? names = Names(device, p.Value);
                if (names is null)
                {
                    _problems.Add($"\"controls.{key}.{p.Name}\" is not a list of up to {ControlBindings.Slots} {key} inputs this game knows");
                    continue;
                }
                // Tab, the shoulder buttons, and the arrows and d-pad outside driving, always move between buttons.
                if (names.FirstOrDefault(n => n.Length > 0 && !BindingNames.IsBindable(action.Value, device, n)) is string moves)
                {
                    _problems.Add($"\"controls.{key}.{p.Name}\" binds \"{moves}\", which moves between buttons");
                    continue;
                }
                // Assigned through the indexer, so an action named twice takes the later list
                // where Add would throw.
                table[action.Value] = names;
            }
            return table;
        }

        /// <summary>
        /// One bad input refuses the whole list, shown by null. An empty string is accepted and
        /// keeps its place as an unbound slot, so ["", "B"] leaves B in the second one. A shorter
        /// list is returned as short as it is.
        /// </summary>
        private static string[]? Names(ControlDevice device, JsonElement list)
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > ControlBindings.Slots)
            {
                return null;
            }
            var names = new List<string>();
            foreach (JsonElement e in list.EnumerateArray())
            {
                if (StoreFile.TextOf(e) is not string name || (name.Length > 0 && !BindingNames.IsBindable(device, name)))
                {
                    return null;
                }
                names.Add(name);
            }
            return names.ToArray();
        }

        /// <summary>
        /// Null means that no placement is stored. A missing section is normal and adds no problem,
        /// and one that is not an object was already reported by the constructor.
        /// </summary>
        public WindowPlacement? Placement()
        {
            if (!_root.TryGetProperty("window", out JsonElement w) || w.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            // Negative positions are allowed, as a screen to the left of or above the main one has
            // them. The four values stand or fall together: a width of 319 or an x of 10.5 gives
            // null, and the whole placement is dropped with a single problem.
            int? x = Int(w, "x", -100_000, 100_000);
            int? y = Int(w, "y", -100_000, 100_000);
            int? width = Int(w, "width", 320, 16384);
            int? height = Int(w, "height", 180, 16384);
            if (x is null || y is null || width is null || height is null)
            {
                _problems.Add("\"window\" needs whole numbers x, y, width (320 to 16384) and height (180 to 16384)");
                return null;
            }
            return new WindowPlacement(x.Value, y.Value, width.Value, height.Value);
        }

        /// <summary>
        /// Gives null alike for a missing key, another kind, a fraction or a value out of range,
        /// and leaves the reporting to Placement. The kind is tested first because TryGetInt32
        /// throws on a value that is not a number.
        /// </summary>
        private static int? Int(JsonElement o, string key, int min, int max) =>
            o.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)
                && n >= min && n <= max ? n : null;

        /// <summary>
        /// False means the section or key is absent, which callers answer with the fallback and no
        /// problem. A key holding JSON null is found, so it is reported as a bad value. The root
        /// must be an object, as Parse has checked.
        /// </summary>
        private bool TryGet(string section, string key, out JsonElement value)
        {
            // The chain below can stop before the last lookup assigns the out parameter, so it
            // needs a value first.
            value = default;
            return _root.TryGetProperty(section, out JsonElement s) && s.ValueKind == JsonValueKind.Object
                && s.TryGetProperty(key, out value);
        }

        /// <summary>
        /// Hands the fallback back so that a reading method can report and return in one statement.
        /// </summary>
        private T Bad<T>(string section, string key, string expected, T fallback)
        {
            _problems.Add($"\"{section}.{key}\" must be {expected}");
            return fallback;
        }

        // Names come from a file anyone can edit: no control characters or screens of text in the log.
        private static string Safe(string name)
        {
            // A name of 40 characters stays whole; one of 41 is cut to 40 and gets the ellipsis. A
            // line break turns into a question mark, which keeps each problem on one log line.
            var b = new StringBuilder();
            foreach (char c in name.Length > 40 ? name[..40] + "…" : name)
            {
                b.Append(char.IsControl(c) ? '?' : c);
            }
            return b.ToString();
        }
    }

    // ---------------------------------------------------------------- writing

    /// <summary>The file content for <paramref name="s"/>: indented JSON, sections in screen order.</summary>
    public static byte[] Serialize(GameSettings s)
    {
        // Save compares this output with earlier bytes, so it must depend on the settings alone:
        // anything that varies between calls, such as a time, would cause a write each time.
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("audio");
            Number(w, "musicVolume", s.MusicVolume);
            Number(w, "effectsVolume", s.EffectsVolume);
            w.WriteEndObject();

            w.WriteStartObject("display");
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteBoolean("vsync", s.Vsync);
            w.WriteNumber("frameRateCap", s.FrameRateCap);
            Number(w, "interfaceScale", s.InterfaceScale);
            w.WriteNumber("renderScale", s.RenderScale);
            w.WriteBoolean("showFrameRate", s.ShowFrameRate);
            w.WriteBoolean("maximized", s.Maximized);
            w.WriteEndObject();

            w.WriteStartObject("game");
            w.WriteBoolean("pauseOnFocusLoss", s.PauseOnFocusLoss);
            w.WriteBoolean("wayfindingArrow", s.WayfindingArrow);
            w.WriteString("cameraView", Lower(s.CameraView.ToString()));
            w.WriteString("routeLine", Lower(s.RouteLine.ToString()));
            w.WriteBoolean("showGhost", s.ShowGhost);
            w.WriteEndObject();

            w.WriteStartObject("controls");
            Number(w, "deadZone", s.DeadZone);
            Number(w, "steeringSensitivity", s.SteeringSensitivity);
            // Every action is written with all its slots, unbound ones as "", so positions survive
            // the next read. As restart is then present, a file written here is not adjusted by
            // SinceRestart again.
            foreach ((ControlDevice device, string key) in new[] { (ControlDevice.Keyboard, "keyboard"), (ControlDevice.Gamepad, "gamepad") })
            {
                w.WriteStartObject(key);
                foreach (ControlAction action in ControlBindings.Actions)
                {
                    w.WriteStartArray(Lower(action.ToString()));
                    for (int slot = 0; slot < ControlBindings.Slots; slot++)
                    {
                        w.WriteStringValue(s.Controls.Get(action, device, slot));
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteStartObject("accessibility");
            w.WriteBoolean("relaxedTimer", s.RelaxedTimer);
            w.WriteBoolean("holdFreeDriving", s.HoldFreeDriving);
            w.WriteBoolean("highVisibility", s.HighVisibility);
            w.WriteBoolean("captions", s.Captions);
            w.WriteBoolean("reducedMotion", s.ReducedMotion);
            w.WriteEndObject();

            // Without a placement the section is left out, which Placement reads back as null
            // without a problem. The numbers are not checked here; they must lie in the ranges
            // Placement accepts, or the next load reports them.
            if (s.Window is WindowPlacement p)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // Added after the writer's block has ended, because disposing the writer is what flushes
        // its last output into the buffer.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // A float written as the short decimal a person would type (0.7, not 0.699999988).
    private static void Number(Utf8JsonWriter w, string key, float value) =>
        w.WriteNumber(key, Math.Round((double)value, 3));

    private static string Lower(string pascal) =>
        pascal.Length == 0 ? pascal : char.ToLowerInvariant(pascal[0]) + pascal[1..];

    /// <summary>The file content as text (tests and diagnostics).</summary>
    public static string ToText(GameSettings s) => Encoding.UTF8.GetString(Serialize(s));
}
