/*
 * Checks that a ghost run survives encoding and decoding within tight bounds, that damaged bytes
 * are refused with a reason, and that the folder store keeps, drops, moves aside or leaves files
 * as the case demands. Run builds the synthetic run that goes to GhostFile.Encode or
 * GhostStore.Save. The decoding tests work on byte arrays alone, while the store tests open a
 * Scratch folder and judge the result by what loads, which names remain and what was logged.
 */
using System.Numerics;
using Curbcut.Engine.Logging;
using Curbcut.Game.Ghost;
using Curbcut.Game.Tests.Settings;

namespace Curbcut.Game.Tests.Ghost;

/// <summary>The ghost file's bytes, and the folder of ghosts beside the best times.</summary>
public sealed class GhostFileTests
{
    /// <summary>
    /// A chair's run as the recorder takes it: rolling, turning through a full circle (so the rotation passes
    /// from one sign to the other), bobbing over a curb.
    /// </summary>
    private static GhostRun Run(int level = 3, bool relaxed = false, int steps = 900, ulong hash = 0xfeedbeef12345678UL)
    {
        var positions = new Vector3[steps];
        var rotations = new Quaternion[steps];
        for (int k = 0; k < steps; k++)
        {
            // At 0.02 seconds a step, 900 steps end at t = 17.98, where the yaw is 0.4 * 17.98 =
            // 7.19 radians, past the full circle of 6.28.
            float t = k * 0.02f;
            positions[k] = new Vector3(-13f + (4.5f * t), 0.15f + (0.15f * MathF.Sin(t * 3f)), -25.5f + MathF.Cos(t));
            rotations[k] = Quaternion.CreateFromYawPitchRoll(t * 0.4f, 0.05f * MathF.Sin(t * 7f), 0.01f);
        }
        // The last gate falls on the last step, so steps must be above 481 for the gates to stay
        // in rising order.
        return new GhostRun(level, relaxed, wheelchair: 1, hash, seconds: 17.92f, positions, rotations, [120, 480, steps - 1]);
    }

    [Fact]
    public void ARun_ReadsBackAsItWas_ToTheMillimetre_InAFewBytesAStep()
    {
        GhostRun run = Run();
        byte[] bytes = GhostFile.Encode(run);

        GhostRun read = Assert.IsType<GhostRun>(GhostFile.Decode(bytes, out string problem));

        Assert.Equal("", problem);
        Assert.Equal((3, false, 1, 0xfeedbeef12345678UL, 17.92f), (read.Level, read.Relaxed, read.Wheelchair, read.ContentHash, read.Seconds));
        Assert.Equal(run.GateSteps.ToArray(), read.GateSteps.ToArray());
        Assert.Equal(run.Steps, read.Steps);
        for (int k = 0; k < run.Steps; k++)
        {
            // Half a millimetre of rounding on each of three axes gives at most 0.0005 * sqrt(3) =
            // 0.00087 metres.
            Assert.InRange(Vector3.Distance(run.Positions[k], read.Positions[k]), 0f, 0.00087f);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is ignored.
            Assert.True(1f - MathF.Abs(Quaternion.Dot(run.Rotations[k], read.Rotations[k])) < 1e-4f, $"rotation {k}");
        }
        // Three position and four rotation floats would take 28 bytes a step; the whole file,
        // header and check included, must fit in four.
        Assert.InRange(bytes.Length, 1, run.Steps * 4);
    }

    /// <summary>
    /// The mutations may write into their argument because the test encodes a new run for each row.
    /// The version row leaves the check stale yet expects the version message, so decoding must
    /// judge the version before the check. The last row makes the check again over two surplus zero
    /// bytes, so the check passes and the pose length has to be what refuses it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "nothing", _ => [], "not a ghost file" },
        { "another kind of file", b => [.. "{\"standard\": {}}"u8, .. b], "not a ghost file" },
        { "a later version", b => { b[4] = 2; return b; }, "a ghost file of version 2" },
        { "cut short", b => b[..(b.Length - 20)], "cut short or changed" },
        { "cut to its header", b => b[..30], "cut short or changed" },
        { "a byte changed in the poses", b => { b[b.Length / 2] ^= 0x40; return b; }, "cut short or changed" },
        { "a byte changed in the check", b => { b[^1] ^= 1; return b; }, "cut short or changed" },
        { "whole, but its poses do not fill it", b => Rechecked([.. b[..^8], 0, 0]), "its poses do not fill it" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFile_IsNoGhost_AndSaysWhy(string what, Func<byte[], byte[]> damage, string problem)
    {
        Assert.Null(GhostFile.Decode(damage(GhostFile.Encode(Run())), out string said));
        Assert.True(said.Contains(problem, StringComparison.Ordinal), $"{what}: {said}");
    }

    [Fact]
    public void Ghosts_SurviveAReopen_AFilePerLevel_TheRelaxedTimersApart()
    {
        using var dir = new Scratch();
        GhostStore store = GhostStore.Open(dir.Folder, dir.Log);
        store.Save(Run(level: 3));
        store.Save(Run(level: 3, relaxed: true, steps: 1200));
        // Same level and timer as the first save, so this one must replace it: 800 steps are
        // expected below, not 900.
        store.Save(Run(level: 3, steps: 800));

        // A second store has to read from the folder, so nothing the first holds in memory can
        // answer for it.
        GhostStore again = GhostStore.Open(dir.Folder, dir.Log);

        Assert.Equal(["level-3-relaxed.ghost", "level-3.ghost"], dir.Names());
        Assert.Equal(800, again.Load(3, relaxed: false, 0xfeedbeef12345678UL)!.Steps);
        Assert.Equal(1200, again.Load(3, relaxed: true, 0xfeedbeef12345678UL)!.Steps);
        Assert.Null(again.Load(4, relaxed: false, 0xfeedbeef12345678UL));
        // Asking for level 4, which has no file, must not log anything either.
        Assert.Empty(dir.Lines.Lines);
    }

    [Fact]
    public void AGhostOfTheLevelBeforeItsContentChanged_IsDropped()
    {
        using var dir = new Scratch();
        GhostStore store = GhostStore.Open(dir.Folder, dir.Log);
        store.Save(Run(hash: 1));

        Assert.Null(store.Load(3, relaxed: false, contentHash: 2));

        // A ghost with an outdated hash is deleted, not moved aside as a damaged one is.
        Assert.Empty(dir.Names());
        Assert.Contains(dir.Lines.Messages, m => m.Contains("level 3 has changed since its ghost was driven", StringComparison.Ordinal));
    }

    [Fact]
    public void AGhostUnderAnotherLevelsName_IsMovedAside()
    {
        using var dir = new Scratch();
        // These bytes decode well; the mismatch is between the level inside them and the level in
        // the file name.
        File.WriteAllBytes(dir.File("level-4.ghost"), GhostFile.Encode(Run(level: 3)));

        Assert.Null(GhostStore.Open(dir.Folder, dir.Log).Load(4, relaxed: false, 0xfeedbeef12345678UL));

        Assert.Contains("the ghost of another level", Assert.Single(dir.Warnings), StringComparison.Ordinal);
        Assert.Single(dir.Names(), n => n.StartsWith("level-4.ghost.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderWhereAGhostShouldBe_IsNamedOnce_AndLeftAlone()
    {
        using var dir = new Scratch();
        // A folder with the ghost's own name blocks both reading and writing at that path.
        Directory.CreateDirectory(dir.File("level-3.ghost"));
        GhostStore store = GhostStore.Open(dir.Folder, dir.Log);

        Assert.Null(store.Load(3, relaxed: false, 0xfeedbeef12345678UL));
        store.Save(Run());
        Assert.Null(store.Load(3, relaxed: false, 0xfeedbeef12345678UL));

        Assert.True(Directory.Exists(dir.File("level-3.ghost")));
        // Two loads and a save meet the folder, and they log one error between them.
        Assert.Contains("is a folder", Assert.Single(dir.Lines.Lines, l => l.Level == LogLevel.Error).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AReadOnlyStore_ReadsGhosts_AndNeverTouchesAFile()
    {
        using var dir = new Scratch();
        GhostStore.Open(dir.Folder, dir.Log).Save(Run(hash: 1));
        // Three bytes cannot be a ghost; a writable store would move such a file aside.
        File.WriteAllBytes(dir.File("level-5.ghost"), [1, 2, 3]);
        GhostStore store = GhostStore.Open(dir.Folder, dir.Log, readOnly: true);

        Assert.NotNull(store.Load(3, relaxed: false, contentHash: 1));
        Assert.Null(store.Load(3, relaxed: false, contentHash: 2));
        Assert.Null(store.Load(5, relaxed: false, contentHash: 1));
        store.Save(Run(level: 6));

        // The outdated level 3 and the damaged level 5 keep their names, and the save for level 6
        // adds nothing.
        Assert.Equal(["level-3.ghost", "level-5.ghost"], dir.Names());
    }

    [Fact]
    public void AWriteThatFails_IsToldOnce_UntilOneSucceeds()
    {
        using var dir = new Scratch();
        string blocked = dir.File("ghosts");
        // With a file in the folder's place, both saves below are bound to fail.
        File.WriteAllText(blocked, "a file where the folder should be");
        GhostStore store = GhostStore.Open(blocked, dir.Log);

        store.Save(Run(level: 1));
        store.Save(Run(level: 2));

        Assert.Single(dir.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not save", StringComparison.Ordinal));
    }

    /// <summary>The bytes with their check made again, as a file changed with care would be.</summary>
    private static byte[] Rechecked(byte[] body) =>
        [.. body, .. System.Security.Cryptography.SHA256.HashData(body).AsSpan(0, 8)];
}
