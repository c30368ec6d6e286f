/*
 * Repeats start, kill and check against one shared prefs.json. Each pass launches the writer,
 * waits for its ready line, kills it after a random delay and turns the file it left into a
 * position number. Positions may stand still but not fall, so each writer has to carry on from
 * what the last one left. The store then opens the same file and must log nothing.
 */
using System.Diagnostics;
using System.Text.Json;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

namespace Curbcut.Engine.Tests.Storage;

/// <summary>
/// Kills a real writer process (Curbcut.PrefsWriter) at random moments and checks that the file it leaves
/// is always a state the writer had completed.
/// </summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    // Must match the writer's round size.
    private const int KeyCount = 40;
    private const int Kills = 30;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void KillingTheWriterAtRandomMoments_NeverLeavesABrokenOrOlderFile()
    {
        // The fixed seed repeats the delays of 0 to 39 milliseconds, though where in a write each
        // kill lands still depends on the machine.
        var random = new Random(20240611);
        long lastPosition = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            RunWriterAndKill(TimeSpan.FromMilliseconds(random.Next(0, 40)));

            long position = CheckFile(kill);
            Assert.True(position >= lastPosition, $"kill {kill}: the file went back from {lastPosition} to {position}");
            lastPosition = position;

            var lines = new CapturingLogSink();
            var log = new Logger();
            log.AddSink(lines);
            PreferenceStore.Open(_dir.File("prefs.json"), log);
            Assert.Empty(lines.Lines);
        }

        // The writer must really have been writing, or the test proves nothing.
        Assert.True(lastPosition > KeyCount, $"the writer only got to {lastPosition}");
        Assert.DoesNotContain(_dir.Names(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    private void RunWriterAndKill(TimeSpan delay)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Curbcut.PrefsWriter.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(_dir.Path);

        using Process process = Process.Start(info)!;
        try
        {
            // Waiting for the ready line keeps process start-up out of the delay; otherwise short
            // delays would end before any write.
            Task<string?> ready = process.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the writer did not start within a minute");
            Assert.True(ready.Result == "ready", "the writer failed to start: " + ready.Result);

            Thread.Sleep(delay);
        }
        finally
        {
            // In a finally so a failed start leaves no process behind, and waited for so that
            // nothing is still writing when the file is checked.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Checks the file is one JSON object of integers in a state the writer had written, and returns how far
    /// the writer had got: (round - 1) * keys + keys at the round's value.
    /// </summary>
    private long CheckFile(int kill)
    {
        string path = _dir.File("prefs.json");
        if (!File.Exists(path))
        {
            // No file counts as position 0, which the caller accepts only while no earlier pass
            // has found a write.
            return 0;
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var values = new Dictionary<string, int>();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            Assert.True(p.Value.TryGetInt32(out int v), $"kill {kill}: \"{p.Name}\" is not an integer");
            values.Add(p.Name, v);
        }

        Assert.True(values.TryGetValue("k0", out int round) && round >= 1, $"kill {kill}: no round in {doc.RootElement}");
        int done = 0;
        // Keys are written in order from k0, so the run of keys equal to k0's value is how far the
        // current round got.
        while (done < KeyCount && values.TryGetValue("k" + done, out int v) && v == round)
        {
            done++;
        }

        for (int i = done; i < KeyCount; i++)
        {
            if (round == 1)
            {
                // In the first round the keys not yet reached have no older value to show, so they
                // must be absent.
                Assert.False(values.ContainsKey("k" + i), $"kill {kill}: k{i} written out of order in {doc.RootElement}");
            }
            else
            {
                Assert.True(values.TryGetValue("k" + i, out int v) && v == round - 1, $"kill {kill}: k{i} is not from the last round in {doc.RootElement}");
            }
        }

        Assert.Equal(round == 1 ? done : KeyCount, values.Count);
        // With 5 keys at round 3 this is 2 * 40 + 5 = 85. The cast keeps the product from
        // overflowing an int.
        return ((long)(round - 1) * KeyCount) + done;
    }
}
