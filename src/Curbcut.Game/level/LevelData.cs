using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.Storage;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Level;

/// <summary>A levels file that cannot be used; the message names the file, the level and the key.</summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string file, int? level, string? key, string message, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Level = level;
        Key = key;
    }

    /// <summary>The file as it was named to the loader.</summary>
    public string File { get; }

    /// <summary>The 1-based level number at fault, or null for the file as a whole or its lanes.</summary>
    public int? Level { get; }

    /// <summary>The offending key as a path ("checkpoints[2].size"), or null.</summary>
    public string? Key { get; }
}

/// <summary>Where something stands and which way it faces (degrees about the vertical, 0 looks along +z).</summary>
public readonly record struct Placement(Vector3 Position, float Heading);

/// <summary>A checkpoint or finish gate: the centre of its floor, its trigger box and its heading.</summary>
public readonly record struct GateData(Vector3 Position, Vector3 Size, float Heading);

/// <summary>The presentation camera of a level: where it stands and what it looks at.</summary>
public readonly record struct CameraData(Vector3 Position, Vector3 LookAt);

/// <summary>A closed lane loop that traffic drives round: its corners, and the points it runs through with them rounded.</summary>
public sealed record LaneData(string Name, IReadOnlyList<Vector2> Corners, float Radius, IReadOnlyList<Vector3> Points, bool Smooth);

/// <summary>One traffic car: the lane it drives, its speed and where on the loop it starts.</summary>
public sealed record TrafficData(LaneData Lane, float Speed, float StartOffset, Rgba Color);

/// <summary>
/// A level's three target times in seconds: gold, silver and bronze, the last the level's limit, so every
/// completed run wins a medal.
/// </summary>
public readonly record struct MedalTimes(float Gold, float Silver, float Bronze)
{
    /// <summary>What is wrong with these times for a level of <paramref name="limit"/> seconds (the key and why), or null.</summary>
    public (string Key, string Problem)? Problem(float limit) =>
        Bronze != limit ? ("bronze", string.Create(CultureInfo.InvariantCulture, $"is {Bronze}; bronze is the level's limit, so it must be the timeLimit, {limit}"))
        : Silver >= Bronze ? ("silver", string.Create(CultureInfo.InvariantCulture, $"is {Silver}; it must be under bronze, {Bronze}"))
        : Gold >= Silver ? ("gold", string.Create(CultureInfo.InvariantCulture, $"is {Gold}; it must be under silver, {Silver}"))
        : null;

    /// <summary>The times as a run with its limit stretched by <paramref name="factor"/> (the relaxed timer) is held to.</summary>
    public MedalTimes Scaled(float factor) => new(Gold * factor, Silver * factor, Bronze * factor);

    /// <summary>The target of <paramref name="medal"/>; 0 for none.</summary>
    public float Of(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => 0f,
    };

    /// <summary>
    /// The medal a completed run of <paramref name="seconds"/> wins. Judged on the time as the panel shows it (tenths,
    /// rounded down), so a run that reads "0:11.0" never misses a gold of 0:11.
    /// </summary>
    public Medal Won(float seconds)
    {
        float tenths = MathF.Floor((seconds * 10f) + 1e-3f);
        return tenths <= MathF.Round(Gold * 10f) ? Medal.Gold
            : tenths <= MathF.Round(Silver * 10f) ? Medal.Silver
            : Medal.Bronze;
    }
}

/// <summary>The authored content of one level, read from the levels file.</summary>
public sealed record LevelData(
    int Number,
    float TimeLimit,
    string Objective,
    Placement Spawn,
    IReadOnlyList<GateData> CheckPoints,
    GateData Finish,
    CameraData Camera,
    IReadOnlyList<TrafficData> Traffic,
    IReadOnlyList<Vector2> Route,
    MedalTimes Medals,
    CityLook Look)
{
    /// <summary>
    /// A hash of what a run of this level drives through: the spawn, the gates, the finish, the traffic and the
    /// city's plan. A recorded run of a level whose hash has changed since no longer fits it.
    /// </summary>
    public ulong ContentHash { get; } = LevelFingerprint.Of(Spawn, CheckPoints, Finish, Traffic);
}

/// <summary>Hashes the parts of a level a run meets, bit for bit, with the city's plan.</summary>
internal static class LevelFingerprint
{
    private static readonly byte[] s_city = City();

    public static ulong Of(Placement spawn, IReadOnlyList<GateData> gates, GateData finish, IReadOnlyList<TrafficData> traffic)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(s_city);
        var w = new Writer(hash);
        w.Add(spawn.Position);
        w.Add(spawn.Heading);
        w.Add(gates.Count);
        foreach (GateData g in gates)
        {
            w.Add(g);
        }
        w.Add(finish);
        w.Add(traffic.Count);
        foreach (TrafficData car in traffic)
        {
            w.Add(car.Speed);
            w.Add(car.StartOffset);
            w.Add(car.Lane.Points.Count);
            foreach (Vector3 p in car.Lane.Points)
            {
                w.Add(p);
            }
        }
        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(digest);
    }

    /// <summary>What is solid or raised in the city that every level shares.</summary>
    private static byte[] City()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var w = new Writer(hash);
        foreach (RaisedArea a in CityMap.Raised)
        {
            w.Add(a.Area);
        }
        foreach (Crossing c in CityMap.Crossings)
        {
            w.Add(c.OverNorthSouth ? 1 : 0);
            w.Add(c.StreetAt);
            w.Add(c.At);
            w.Add(c.Cuts ? 1 : 0);
        }
        foreach (ParkedCar car in CityMap.ParkedCars)
        {
            w.Add(car.At.X);
            w.Add(car.At.Y);
            w.Add(car.Heading);
        }
        foreach (BusStop stop in CityMap.BusStops)
        {
            w.Add(stop.At.X);
            w.Add(stop.At.Y);
            w.Add(stop.Heading);
        }
        w.Add(CityMap.CurbHeight);
        return hash.GetHashAndReset();
    }

    private readonly struct Writer(IncrementalHash hash)
    {
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(int v)
        {
            Span<byte> b = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, v);
            hash.AppendData(b);
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(GateData g)
        {
            Add(g.Position);
            Add(g.Size);
            Add(g.Heading);
        }

        public void Add(Rect r)
        {
            Add(r.MinX);
            Add(r.MinZ);
            Add(r.MaxX);
            Add(r.MaxZ);
        }
    }
}

/// <summary>Rounds the corners of a lane loop.</summary>
internal static class LaneShape
{
    /// <summary>Arcs a turn with at most this many degrees between two points.</summary>
    private const float ArcStep = 11.25f;

    /// <summary>
    /// The points a car drives through on the loop of <paramref name="corners"/>: each corner replaced by an arc
    /// of <paramref name="radius"/> (smaller where the legs beside it are too short for it), at road height.
    /// </summary>
    public static List<Vector3> Round(IReadOnlyList<Vector2> corners, float radius)
    {
        var points = new List<Vector3>();
        int n = corners.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = corners[(i - 1 + n) % n];
            Vector2 c = corners[i];
            Vector2 next = corners[(i + 1) % n];
            Vector2 d1 = Vector2.Normalize(c - prev);
            Vector2 d2 = Vector2.Normalize(next - c);
            float cross = (d1.X * d2.Y) - (d1.Y * d2.X);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
            if (radius <= 0f || turn < 1e-3f)
            {
                points.Add(new Vector3(c.X, 0, c.Y));
                continue;
            }
            float tangent = MathF.Min(radius * MathF.Tan(turn / 2), MathF.Min(Vector2.Distance(prev, c), Vector2.Distance(c, next)) / 2);
            float r = tangent / MathF.Tan(turn / 2);
            Vector2 start = c - (d1 * tangent);
            // The centre lies to the side the loop turns to.
            Vector2 normal = cross > 0 ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
            Vector2 centre = start + (normal * r);
            int steps = Math.Max(2, (int)MathF.Ceiling(turn * 180f / MathF.PI / ArcStep));
            float sign = cross > 0 ? 1f : -1f;
            for (int k = 0; k <= steps; k++)
            {
                float a = sign * turn * k / steps;
                Vector2 v = start - centre;
                var p = new Vector2((v.X * MathF.Cos(a)) - (v.Y * MathF.Sin(a)), (v.X * MathF.Sin(a)) + (v.Y * MathF.Cos(a)));
                points.Add(new Vector3(centre.X + p.X, 0, centre.Y + p.Y));
            }
        }
        return points;
    }
}

/// <summary>
/// Every level of the "GamePlay" scene, read from one JSON file: named lane loops shared by the levels, then
/// the levels in order. Everything is checked on load; the first fault fails the whole file with a message
/// naming the file, the level and the key.
/// </summary>
public sealed class LevelSet
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private LevelSet(IReadOnlyDictionary<string, LaneData> lanes, IReadOnlyList<LevelData> levels)
    {
        Lanes = lanes;
        Levels = levels;
    }

    /// <summary>The lane loops by name.</summary>
    public IReadOnlyDictionary<string, LaneData> Lanes { get; }

    /// <summary>The levels; entry k − 1 is level k.</summary>
    public IReadOnlyList<LevelData> Levels { get; }

    /// <summary>
    /// Gives each best time in <paramref name="records"/> kept without a medal (a file from before medals) the
    /// medal it wins against these levels' target times, the relaxed timer's stretched as its limit is.
    /// </summary>
    public void AwardMedalsOfOlderBests(LevelRecords records)
    {
        ArgumentNullException.ThrowIfNull(records);
        records.AwardMissingMedals((level, relaxed, seconds) => level <= Levels.Count
            ? Levels[level - 1].Medals.Scaled(relaxed ? GameSettings.RelaxedFactor : 1f).Won(seconds)
            : Medal.None);
    }

    /// <summary>Reads the levels file at <paramref name="path"/>.</summary>
    /// <exception cref="LevelDataException">The file cannot be read or holds anything the game cannot use.</exception>
    public static LevelSet Load(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelDataException(path, null, null, $"{path}: cannot read the levels file ({e.Message})", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads levels from JSON text; <paramref name="file"/> names its source in error messages.</summary>
    /// <exception cref="LevelDataException">The text holds anything the game cannot use.</exception>
    public static LevelSet Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? string.Create(CultureInfo.InvariantCulture, $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}")
                : "";
            throw new LevelDataException(file, null, null, $"{file}: not valid JSON{where}", e);
        }
        using (doc)
        {
            // A lone surrogate escape parses but throws only when its text is read, outside the checks below:
            // find it first so it is refused like any other fault.
            byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(json);
            var readerOptions = new JsonReaderOptions { CommentHandling = s_options.CommentHandling, AllowTrailingCommas = true };
            if (JsonText.FindUndecodable(utf8, readerOptions) is UndecodableText bad)
            {
                string line = bad.Line.ToString(CultureInfo.InvariantCulture);
                string what = bad.IsKey ? $"key \"{bad.Key}\" at line {line} is" : $"\"{bad.Key}\" at line {line} holds";
                throw new LevelDataException(file, null, bad.Key, $"{file}: {what} text that cannot be read (a lone surrogate escape)");
            }

            var reader = new Reader(file, null);
            JsonElement root = doc.RootElement;
            reader.Object(root, "", "lanes", "levels");
            var lanes = new Dictionary<string, LaneData>(StringComparer.Ordinal);
            foreach (JsonProperty p in reader.Required(root, "lanes", JsonValueKind.Object).EnumerateObject())
            {
                lanes.Add(p.Name, reader.Lane(p.Name, p.Value));
            }
            JsonElement list = reader.Required(root, "levels", JsonValueKind.Array);
            if (list.GetArrayLength() != GameUtils.TOTAL_LEVELS)
            {
                throw reader.Fail("levels", $"holds {list.GetArrayLength()} levels; the game has {GameUtils.TOTAL_LEVELS}");
            }
            var levels = new List<LevelData>();
            int number = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                number++;
                levels.Add(new Reader(file, number).Level(e, number, lanes));
            }
            return new LevelSet(lanes, levels);
        }
    }

    /// <summary>Reads values at known key paths and fails with the path when one is wrong.</summary>
    private readonly struct Reader(string file, int? level)
    {
        public LevelDataException Fail(string key, string problem)
        {
            string where = level is int n ? $"level {n}: " : "";
            return new LevelDataException(file, level, key, $"{file}: {where}\"{key}\" {problem}");
        }

        /// <summary>Checks that <paramref name="e"/> is an object holding only the given keys.</summary>
        public void Object(JsonElement e, string key, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw key.Length == 0
                    ? new LevelDataException(file, level, null, $"{file}: expected one JSON object with \"lanes\" and \"levels\"")
                    : Fail(key, "must be an object");
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in e.EnumerateObject())
            {
                string path = Join(key, p.Name);
                if (Array.IndexOf(allowed, p.Name) < 0)
                {
                    throw Fail(path, $"is not a known key (known here: {string.Join(", ", allowed)})");
                }
                if (!seen.Add(p.Name))
                {
                    throw Fail(path, "appears more than once");
                }
            }
        }

        public JsonElement Required(JsonElement parent, string key, JsonValueKind kind, string prefix = "")
        {
            string path = Join(prefix, key);
            if (!parent.TryGetProperty(key, out JsonElement value))
            {
                throw Fail(path, "is missing");
            }
            if (value.ValueKind != kind)
            {
                throw Fail(path, "must be " + kind switch
                {
                    JsonValueKind.Object => "an object",
                    JsonValueKind.Array => "a list in square brackets",
                    JsonValueKind.String => "a text in double quotes",
                    _ => "a number",
                });
            }
            return value;
        }

        public float Number(JsonElement parent, string key, string prefix, float min, float max, float? fallback = null)
        {
            string path = Join(prefix, key);
            if (!parent.TryGetProperty(key, out JsonElement value))
            {
                return fallback ?? throw Fail(path, "is missing");
            }
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                throw Fail(path, "must be a number");
            }
            if (d < min || d > max)
            {
                throw Fail(path, string.Create(CultureInfo.InvariantCulture, $"is {d}; it must be from {min} to {max}"));
            }
            return (float)d;
        }

        public Vector3 Vector(JsonElement e, string path)
        {
            Span<float> v = stackalloc float[3];
            Numbers(e, path, "[x, y, z]", v);
            return new Vector3(v[0], v[1], v[2]);
        }

        public Vector3 Vector(JsonElement parent, string key, string prefix) =>
            Vector(Required(parent, key, JsonValueKind.Array, prefix), Join(prefix, key));

        public Vector3 Size(JsonElement parent, string key, string prefix)
        {
            Vector3 s = Vector(parent, key, prefix);
            if (s.X <= 0 || s.Y <= 0 || s.Z <= 0)
            {
                throw Fail(Join(prefix, key), "must have a width, height and depth above 0");
            }
            return s;
        }

        public LaneData Lane(string name, JsonElement e)
        {
            string key = "lanes." + name;
            Object(e, key, "radius", "corners");
            float radius = Number(e, "radius", key, 0, 50, 0);
            var corners = new List<Vector2>();
            int i = 0;
            foreach (JsonElement p in Required(e, "corners", JsonValueKind.Array, key).EnumerateArray())
            {
                corners.Add(Point(p, $"{key}.corners[{i++}]"));
            }
            var flat = corners.Select(c => new Vector3(c.X, 0, c.Y)).ToList();
            if (PathFollower.FindPathProblem(flat) is string problem)
            {
                throw Fail(key + ".corners", "is not a closed path: " + problem);
            }
            return new LaneData(name, corners, radius, LaneShape.Round(corners, radius), radius > 0);
        }

        public Vector2 Point(JsonElement e, string path)
        {
            Span<float> v = stackalloc float[2];
            Numbers(e, path, "[x, z]", v);
            return new Vector2(v[0], v[1]);
        }

        /// <summary>Fills <paramref name="into"/> from a list of exactly as many finite numbers within ±10000.</summary>
        private void Numbers(JsonElement e, string path, string form, Span<float> into)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
            {
                throw Fail(path, string.Create(CultureInfo.InvariantCulture, $"must be a list of {into.Length} numbers {form}"));
            }
            int i = 0;
            foreach (JsonElement n in e.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 10000)
                {
                    throw Fail(path, string.Create(CultureInfo.InvariantCulture, $"must be a list of {into.Length} numbers {form} within ±10000"));
                }
                into[i++] = (float)d;
            }
        }

        public LevelData Level(JsonElement e, int number, IReadOnlyDictionary<string, LaneData> lanes)
        {
            Object(e, "", "timeLimit", "medals", "objective", "spawn", "checkpoints", "finish", "camera", "traffic", "route", "look");
            float time = Number(e, "timeLimit", "", 1, 3600);
            MedalTimes medals = Medals(Required(e, "medals", JsonValueKind.Object));
            string objective = Required(e, "objective", JsonValueKind.String).GetString()!;
            if (objective.Trim().Length == 0)
            {
                throw Fail("objective", "is empty; every level needs its objective sentence");
            }

            JsonElement spawn = Required(e, "spawn", JsonValueKind.Object);
            Object(spawn, "spawn", "position", "heading");
            var placement = new Placement(Vector(spawn, "position", "spawn"), Number(spawn, "heading", "spawn", -360, 360, 0));

            var checkpoints = new List<GateData>();
            JsonElement cps = Required(e, "checkpoints", JsonValueKind.Array);
            if (cps.GetArrayLength() == 0)
            {
                throw Fail("checkpoints", "is empty; a level needs at least one checkpoint before its finish");
            }
            int i = 0;
            foreach (JsonElement cp in cps.EnumerateArray())
            {
                checkpoints.Add(Gate(cp, $"checkpoints[{i++}]"));
            }
            GateData finish = Gate(Required(e, "finish", JsonValueKind.Object), "finish");

            JsonElement cam = Required(e, "camera", JsonValueKind.Object);
            Object(cam, "camera", "position", "lookAt");
            var camera = new CameraData(Vector(cam, "position", "camera"), Vector(cam, "lookAt", "camera"));
            if (Vector3.Distance(camera.Position, camera.LookAt) < 0.1f)
            {
                throw Fail("camera.lookAt", "is where the camera stands; it must look somewhere else");
            }

            var traffic = new List<TrafficData>();
            i = 0;
            foreach (JsonElement car in Required(e, "traffic", JsonValueKind.Array).EnumerateArray())
            {
                string key = $"traffic[{i++}]";
                Object(car, key, "lane", "speed", "startOffset", "color");
                string lane = Required(car, "lane", JsonValueKind.String, key).GetString()!;
                if (!lanes.TryGetValue(lane, out LaneData? laneData))
                {
                    throw Fail(key + ".lane", $"names \"{lane}\", which is not among the lanes ({string.Join(", ", lanes.Keys)})");
                }
                float speed = Number(car, "speed", key, -40, 40);
                if (speed == 0)
                {
                    throw Fail(key + ".speed", "is 0; a parked car belongs to the scenery, not to the traffic");
                }
                Rgba color = car.TryGetProperty("color", out _) ? Color(car, "color", key) : CarModel.Paints[(i - 1) % CarModel.Paints.Length];
                traffic.Add(new TrafficData(laneData, speed, Number(car, "startOffset", key, 0, 100000, 0), color));
            }

            var route = new List<Vector2>();
            i = 0;
            foreach (JsonElement p in Required(e, "route", JsonValueKind.Array).EnumerateArray())
            {
                route.Add(Point(p, $"route[{i++}]"));
            }
            if (route.Count < 2)
            {
                throw Fail("route", "needs at least 2 points, from the spawn point to the finish");
            }

            string lookName = Required(e, "look", JsonValueKind.String).GetString()!;
            CityLook look = CityLooks.Parse(lookName)
                ?? throw Fail("look", $"is \"{lookName}\"; it must be one of {string.Join(", ", CityLooks.Names)}");

            return new LevelData(number, time, objective, placement, checkpoints, finish, camera, traffic, route, medals, look);
        }

        /// <summary>
        /// Gold, silver and bronze in whole seconds. That each is faster than the next and bronze is the limit is the
        /// lint's to hold the shipped levels to (<see cref="MedalTimes.Problem"/>): a test may shorten a level's limit
        /// alone and still play it.
        /// </summary>
        private MedalTimes Medals(JsonElement e)
        {
            Object(e, "medals", "gold", "silver", "bronze");
            return new MedalTimes(Whole(e, "gold"), Whole(e, "silver"), Whole(e, "bronze"));
        }

        /// <summary>A target time: whole seconds, as the popup and the cards show them.</summary>
        private float Whole(JsonElement e, string key)
        {
            float t = Number(e, key, "medals", 1, 3600);
            return t == MathF.Round(t) ? t : throw Fail("medals." + key, string.Create(CultureInfo.InvariantCulture, $"is {t}; target times are whole seconds"));
        }

        private GateData Gate(JsonElement e, string key)
        {
            Object(e, key, "position", "size", "heading");
            return new GateData(Vector(e, "position", key), Size(e, "size", key), Number(e, "heading", key, -360, 360, 0));
        }

        private Rgba Color(JsonElement parent, string key, string prefix)
        {
            string path = Join(prefix, key);
            string text = Required(parent, key, JsonValueKind.String, prefix).GetString()!;
            bool hex = text.Length == 7 && text[0] == '#';
            for (int i = 1; hex && i < text.Length; i++)
            {
                hex = char.IsAsciiHexDigit(text[i]);
            }
            return hex ? Rgba.FromHex(text) : throw Fail(path, $"is \"{text}\"; it must be a colour written #rrggbb");
        }

        private static string Join(string prefix, string key) => prefix.Length == 0 ? key : prefix + "." + key;
    }
}
