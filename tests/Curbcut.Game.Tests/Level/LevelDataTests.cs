/*
 * Checks how the levels file is read and what its data then yields: refusals of faulty files,
 * rounded lane paths, content hashes, target times and medals. The parsing tests start from the
 * shipped levels file, loaded as a JSON tree, edit that tree in place, write it back to text and
 * hand the text to LevelSet.Parse. Fault and edit tables feed the theories, so a new fault needs
 * both a table row and a matching step in the switch. Because the shipped file is the base,
 * changes to its content can break tests here, such as those that index a second gate or car.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Tests.Level;

public sealed class LevelDataTests
{
    /// <summary>
    /// Only a label passed to LevelSet.Parse and expected back in the errors; no file of this name
    /// is opened. It hides System.IO.File inside this class, which is why Shipped writes that type
    /// out in full.
    /// </summary>
    private const string File = "test-levels.json";

    /// <summary>
    /// Parses the file afresh on every call, so a test may edit the tree it gets without spoiling
    /// another case.
    /// </summary>
    private static JsonNode Shipped() => JsonNode.Parse(System.IO.File.ReadAllText(GameContent.ShippedLevels))!;

    /// <summary>
    /// Takes the level's number as players count it, from 1, so level 3 is array element 2. The
    /// node returned is part of the document, and edits to it show up when the document is written
    /// out.
    /// </summary>
    private static JsonNode Level(JsonNode doc, int number) => doc["levels"]![number - 1]!;

    /// <summary>
    /// The first text of a row selects the edit in the test below. A row whose name matches no edit
    /// leaves the shipped file valid, and the test then fails because nothing is thrown. The level
    /// is null where the error is not tied to one level, as with shared lanes or text that cannot
    /// be read.
    /// </summary>
    public static TheoryData<string, int?, string?, string> Faults => new()
    {
        // the fault, the level and key it is reported under, words the message carries
        { "not json", null, null, "not valid JSON at line 1" },
        { "no levels", null, "levels", "\"levels\" is missing" },
        { "nine levels", null, "levels", "holds 9 levels; the game has 10" },
        { "no spawn", 3, "spawn", "level 3: \"spawn\" is missing" },
        { "misspelt key", 1, "timelimit", "\"timelimit\" is not a known key" },
        { "spawn position of two numbers", 2, "spawn.position", "must be a list of 3 numbers" },
        { "no checkpoints", 4, "checkpoints", "is empty" },
        { "flat gate", 5, "checkpoints[1].size", "above 0" },
        { "unknown lane", 6, "traffic[0].lane", "names \"ringMiddle\", which is not among the lanes" },
        { "parked car", 7, "traffic[1].speed", "is 0" },
        { "bad colour", 8, "traffic[0].color", "#rrggbb" },
        { "empty sentence", 9, "objective", "is empty" },
        { "camera looking at itself", 10, "camera.lookAt", "where the camera stands" },
        { "lane of two corners", null, "lanes.outer.corners", "not a closed path: a closed path needs at least 3 points" },
        { "lane closed twice", null, "lanes.south.corners", "the last point repeats the first" },
        { "lane corner of three numbers", null, "lanes.west.corners[1]", "must be a list of 2 numbers [x, z]" },
        { "route of one point", 2, "route", "needs at least 2 points" },
        { "negative time", 1, "timeLimit", "it must be from 1 to 3600" },
        { "no look", 4, "look", "level 4: \"look\" is missing" },
        { "unknown look", 6, "look", "is \"sunset\"; it must be one of morning, noon, afternoon, dusk, night," },
        { "look as a number", 2, "look", "must be a text in double quotes" },
        { "no medals", 2, "medals", "\"medals\" is missing" },
        { "a fourth medal", 2, "medals.platinum", "is not a known key (known here: gold, silver, bronze)" },
        { "half a second", 7, "medals.gold", "is 46.5; target times are whole seconds" },
        { "lone surrogate in a sentence", null, "objective", "\"objective\" at line 1 holds text that cannot be read" },
        { "lone surrogate in a lane's name", null, "outer\\udc00", "key \"outer\\udc00\" at line 1 is text that cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyLevelsFile_IsRefused_NamingTheFileTheLevelAndTheKey(string fault, int? level, string? key, string words)
    {
        // The tree is built even for the fault that is not JSON; that case ignores it and supplies
        // its own text further down.
        JsonNode doc = Shipped();
        switch (fault)
        {
            case "no levels": doc.AsObject().Remove("levels"); break;
            // Index 9 is the tenth level, so nine remain and the count in the message is 9.
            case "nine levels": doc["levels"]!.AsArray().RemoveAt(9); break;
            case "no spawn": Level(doc, 3).AsObject().Remove("spawn"); break;
            // Property names are case-sensitive here, so this adds a second key beside the correct
            // timeLimit. The refusal is therefore for the unknown key, not for a missing one.
            case "misspelt key": Level(doc, 1)["timelimit"] = 60; break;
            case "spawn position of two numbers": Level(doc, 2)["spawn"]!["position"] = new JsonArray(1, 2); break;
            case "no checkpoints": Level(doc, 4)["checkpoints"] = new JsonArray(); break;
            // Only the middle number is zero, which shows that one flat side is enough for a
            // refusal.
            case "flat gate": Level(doc, 5)["checkpoints"]![1]!["size"] = new JsonArray(4, 0, 2); break;
            case "unknown lane": Level(doc, 6)["traffic"]![0]!["lane"] = "ringMiddle"; break;
            case "parked car": Level(doc, 7)["traffic"]![1]!["speed"] = 0; break;
            case "bad colour": Level(doc, 8)["traffic"]![0]!["color"] = "red"; break;
            // Two spaces, not an empty string: a sentence of blanks alone must count as empty too.
            case "empty sentence": Level(doc, 9)["objective"] = "  "; break;
            // A JSON node can have only one parent, so assigning the position node itself would
            // throw; the clone gives lookAt equal numbers in a node of its own.
            case "camera looking at itself": Level(doc, 10)["camera"]!["lookAt"] = Level(doc, 10)["camera"]!["position"]!.DeepClone(); break;
            case "lane of two corners": doc["lanes"]!["outer"]!["corners"] = new JsonArray(new JsonArray(0, 0), new JsonArray(1, 0)); break;
            case "lane closed twice":
                JsonArray corners = doc["lanes"]!["south"]!["corners"]!.AsArray();
                // Repeating the first corner at the end is refused because the path closes by
                // itself. The clone is needed as the first corner already belongs to this array.
                corners.Add(corners[0]!.DeepClone());
                break;
            case "lane corner of three numbers": doc["lanes"]!["west"]!["corners"]![1] = new JsonArray(1, 0, 2); break;
            case "route of one point": Level(doc, 2)["route"] = new JsonArray(new JsonArray(0, 0)); break;
            case "negative time": Level(doc, 1)["timeLimit"] = -5; break;
            case "no look": Level(doc, 4).AsObject().Remove("look"); break;
            case "unknown look": Level(doc, 6)["look"] = "sunset"; break;
            case "look as a number": Level(doc, 2)["look"] = 3; break;
            case "no medals": Level(doc, 2).AsObject().Remove("medals"); break;
            case "a fourth medal": Level(doc, 2)["medals"]!["platinum"] = 5; break;
            case "half a second": Level(doc, 7)["medals"]!["gold"] = 46.5; break;
        }
        // Most faults are made in the tree and simply written out. The three named here can exist
        // only in the text, so they are made after, or instead of, writing the tree.
        string text = fault switch
        {
            "not json" => "{ levels: ",
            // Written as escapes: a lone surrogate cannot be held in a node and written out.
            "lone surrogate in a sentence" => ReplaceFirst(doc.ToJsonString(), "\"objective\":\"", "\"objective\":\"\\ud800"),
            "lone surrogate in a lane's name" => ReplaceFirst(doc.ToJsonString(), "\"outer\":", "\"outer\\udc00\":"),
            _ => doc.ToJsonString(),
        };

        // Assert.Throws accepts this exact exception type only, so a JSON or index exception
        // escaping from the parser fails the case.
        LevelDataException e = Assert.Throws<LevelDataException>(() => LevelSet.Parse(text, File));

        Assert.Equal(File, e.File);
        Assert.Equal(level, e.Level);
        Assert.Equal(key, e.Key);
        Assert.StartsWith(File + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(words, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails with the searched text when it is not found, so an edit that did not take hold is not
    /// mistaken for a parser that let the fault through. The callers' patterns have no space after
    /// the colon, which relies on ToJsonString writing compact text.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        return string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + what.Length));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void ALanesCorners_AreRoundedIntoArcsOfItsRadius_EachInsideItsTurn(float radius)
    {
        // A square loop, the first turn to the left, the next three too; then the same loop the other way round.
        Vector2[] square = [new(0, 0), new(20, 0), new(20, 20), new(0, 20)];
        // Reversing the corners turns the loop the other way, so an arc bulging to the wrong side
        // for one turning direction is caught.
        foreach (Vector2[] corners in new[] { square, square.Reverse().ToArray() })
        {
            List<Vector3> points = LaneShape.Round(corners, radius);

            float length = 0f;
            for (int i = 0; i < points.Count; i++)
            {
                Vector3 p = points[i];
                // The remainder joins the last point to the first, so the closing stretch counts
                // towards the length.
                length += Vector3.Distance(p, points[(i + 1) % points.Count]);
                // Every point lies on the square's sides or inside it, never outside a corner.
                Assert.InRange(p.X, -1e-3f, 20.001f);
                Assert.InRange(p.Z, -1e-3f, 20.001f);
                Assert.Equal(0f, p.Y);
            }
            // Four sides shortened by two radii each, four quarter circles added (drawn as chords).
            float expected = (4 * 20f) - (8 * radius) + (2 * MathF.PI * radius);
            // For radius 2 the expected length is 80 - 16 + 12.57 = 76.57, for radius 6 it is 80 -
            // 48 + 37.70 = 69.70. Chords are shorter than their arcs, so the lower bound gives 0.3
            // percent, while the upper one allows only rounding error.
            Assert.InRange(length, expected * 0.997f, expected + 0.001f);
            // The arc at corner (0, 0) must touch the side along X exactly one radius from the
            // corner, at (2, 0) or (6, 0). This catches a wrong radius that the length check might
            // let by.
            Assert.Contains(points, p => MathF.Abs(p.X - radius) < 1e-3f && MathF.Abs(p.Z) < 1e-3f);
        }
    }

    [Fact]
    public void AMissingFile_IsRefused_NamingThePath()
    {
        string path = Path.Combine(Path.GetTempPath(), "curbcut-no-such-dir", "levels.json");

        LevelDataException e = Assert.Throws<LevelDataException>(() => LevelSet.Load(path));

        Assert.Equal(path, e.File);
        Assert.StartsWith(path + ": cannot read the levels file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OptionalKeysLeftOut_TakeTheirDefaults_AndLanesAreSharedByTheCarsThatNameThem()
    {
        JsonNode doc = Shipped();
        // This is a node inside doc, not a copy, so the three removals below reach the text that
        // is parsed.
        JsonNode first = Level(doc, 1);
        first["spawn"]!.AsObject().Remove("heading");
        first["traffic"]![0]!.AsObject().Remove("startOffset");
        first["checkpoints"]![0]!.AsObject().Remove("heading");

        LevelSet set = LevelSet.Parse(doc.ToJsonString(), File);

        LevelData level = set.Levels[0];
        Assert.Equal(0f, level.Spawn.Heading);
        Assert.Equal(0f, level.Traffic[0].StartOffset);
        Assert.Equal(0f, level.CheckPoints[0].Heading);
        // Checks identity, not equal content: the car must hold the very lane object in the set's
        // table.
        Assert.Same(set.Lanes[level.Traffic[0].Lane.Name], level.Traffic[0].Lane);
    }

    /// <summary>
    /// Each edit must leave a file that still parses, since the test reads it again afterwards. The
    /// time limit is changed together with bronze because the two must be equal. The lane edit lies
    /// outside level 4 yet must change its hash, as a run there meets that lane.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, bool> ContentEdits => new()
    {
        // an edit of level 4, and whether a run of it meets something else
        { "a gate moved", d => Level(d, 4)["checkpoints"]![0]!["position"]![0] = 1.5, true },
        { "the finish turned", d => Level(d, 4)["finish"]!["heading"] = 45, true },
        { "the spawn moved", d => Level(d, 4)["spawn"]!["position"]![2] = -20, true },
        { "a car faster", d => Level(d, 4)["traffic"]![0]!["speed"] = 9, true },
        { "a lane's corner moved", d => d["lanes"]!["south"]!["corners"]![0]![0] = 63, true },
        { "the sentence reworded", d => Level(d, 4)["objective"] = "Go.", false },
        { "the time limit", d => { Level(d, 4)["timeLimit"] = 99; Level(d, 4)["medals"]!["bronze"] = 99; }, false },
        { "the gold retuned", d => Level(d, 4)["medals"]!["gold"] = 27, false },
        { "the presentation camera", d => Level(d, 4)["camera"]!["position"]![1] = 30, false },
        { "a car repainted", d => Level(d, 4)["traffic"]![0]!["color"] = "#123456", false },
    };

    [Theory]
    [MemberData(nameof(ContentEdits))]
    public void TheContentHash_ChangesWithWhatARunMeets_AndOnlyWithThat(string edit, Action<JsonNode> change, bool changes)
    {
        JsonNode doc = Shipped();
        // The hash must be taken before the edit, which alters the same tree. Levels[3] is level
        // 4, the one the edits aim at.
        ulong before = LevelSet.Parse(doc.ToJsonString(), File).Levels[3].ContentHash;
        change(doc);
        LevelSet after = LevelSet.Parse(doc.ToJsonString(), File);

        // Passes when the hash differs and a change was expected, or when it is the same and none
        // was.
        Assert.True(changes != (after.Levels[3].ContentHash == before), edit);
    }

    [Fact]
    public void EveryLevel_HasAContentHashOfItsOwn() =>
        Assert.Equal(10, LevelSet.Parse(Shipped().ToJsonString(), File).Levels.Select(l => l.ContentHash).Distinct().Count());

    [Fact]
    public void EveryLevelsTargetTimes_RunGoldSilverBronze_BronzeTheLimit()
    {
        foreach (LevelData level in LevelSet.Parse(Shipped().ToJsonString(), File).Levels)
        {
            // Problem answers null when the times are in order; otherwise its key and reason go
            // into the failure message.
            Assert.True(level.Medals.Problem(level.TimeLimit) is null, $"level {level.Number}: medals.{level.Medals.Problem(level.TimeLimit)}");
        }
    }

    /// <summary>
    /// Order is strict: silver 47 with bronze 47 is refused. Bronze must equal the limit, so 50
    /// against 46 is refused as well.
    /// </summary>
    public static TheoryData<MedalTimes, float, string?> TargetTimes => new()
    {
        { new MedalTimes(11, 17, 23), 23, null },
        { new MedalTimes(40, 37, 49), 49, "gold: is 40; it must be under silver, 37" },
        { new MedalTimes(28, 47, 47), 47, "silver: is 47; it must be under bronze, 47" },
        { new MedalTimes(29, 38, 50), 46, "bronze: is 50; bronze is the level's limit, so it must be the timeLimit, 46" },
    };

    /// <summary>
    /// The pattern does not match a null result, so a sound set of times gives null, which is what
    /// the first row expects.
    /// </summary>
    [Theory]
    [MemberData(nameof(TargetTimes))]
    public void TheLint_NamesTheTargetTimeOutOfOrder(MedalTimes medals, float limit, string? problem) =>
        Assert.Equal(problem, medals.Problem(limit) is (string key, string why) ? $"{key}: {why}" : null);

    /// <summary>
    /// Times are cut down to tenths, not rounded, before they are compared: 17.05 counts as 17.0
    /// and still earns silver, while 17.1 is over and earns bronze.
    /// </summary>
    [Theory]
    [InlineData(9.62f, Medal.Gold)]
    [InlineData(11f, Medal.Gold)]
    [InlineData(11.09f, Medal.Gold)] // reads "0:11.0", as gold as 11
    [InlineData(11.1f, Medal.Silver)]
    [InlineData(17.05f, Medal.Silver)]
    [InlineData(17.1f, Medal.Bronze)]
    [InlineData(22.99f, Medal.Bronze)]
    public void ARunsMedal_GoesByItsTimeAsShown_InTenths(float seconds, Medal won) =>
        Assert.Equal(won, new MedalTimes(11, 17, 23).Won(seconds));

    [Fact]
    public void BestTimesFromBeforeMedals_EarnTheMedalsTheyWinNow_TheRelaxedTimersAgainstItsLongerTimes()
    {
        LevelSet levels = LevelSet.Parse(Shipped().ToJsonString(), File);
        MedalTimes first = levels.Levels[0].Medals;
        var records = LevelRecords.InMemory();
        // Submitted without a medal, like the two after it, so these bests are the ones the award
        // step has to fill in.
        records.Submit(1, first.Gold - 0.5f, relaxed: false);
        records.Submit(2, levels.Levels[1].Medals.Silver + 0.5f, relaxed: false);
        // Gold at the relaxed timer's pace, silver at the level's own.
        records.Submit(1, first.Gold * 1.4f, relaxed: true);
        // The time is good enough for gold but is stored with silver, so a step that recomputed
        // medals already held would be caught.
        records.Submit(3, levels.Levels[2].Medals.Gold, relaxed: false, Medal.Silver);

        levels.AwardMedalsOfOlderBests(records);

        Assert.Equal(Medal.Gold, records.MedalOf(1, relaxed: false));
        Assert.Equal(Medal.Bronze, records.MedalOf(2, relaxed: false));
        Assert.Equal(Medal.Gold, records.MedalOf(1, relaxed: true));
        // A medal kept is left as it was.
        Assert.Equal(Medal.Silver, records.MedalOf(3, relaxed: false));
        // Level 4 has no best time, so nothing may be awarded for it.
        Assert.Equal(Medal.None, records.MedalOf(4, relaxed: false));
    }
}
