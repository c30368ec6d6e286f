using System.Globalization;
using System.Text.Json;

namespace Curbcut.Tests.Hosting;

/// <summary>
/// Kills the real game outright at every step of every store write of a win and of the consent answer, one step
/// per run, and checks what the next start finds: the old state or the new one, whole, and never a word about it.
/// </summary>
public sealed class KilledWriteTests : IDisposable
{
    // A process that ends by SIGKILL reports 128 + 9.
    private const int Killed = 137;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "curbcut-killed-" + Guid.NewGuid().ToString("N"));

    public KilledWriteTests()
    {
        Directory.CreateDirectory(_root);
        // The state every run starts from: a folder after one ordinary start (the first-run defaults written).
        GameRun first = GameProcess.Run(_root, ["--headless", "--seconds", "0.1", "--data-dir", "old"]);
        Assert.True(first.ExitCode == 0 && first.Err == "", first.ToString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }

    [Fact]
    public void AWinKilledAtAnyStepOfItsWrites_IsPaidAndUnlockedTogether_OrNotAtAll()
    {
        string[] win = ["--headless", "--level", "1", "--script", GameProcess.Script("level1-finish.txt")];
        (int Cash, int Unlocked, string? Best) before = Progress("old");

        (int steps, string after) = DryRun(win);
        (int Cash, int Unlocked, string? Best) won = Progress(after);
        Assert.Equal((1100, 2), (won.Cash, won.Unlocked));
        Assert.NotNull(won.Best);
        // The pay and the unlock in one write, the best time in a second one after it, the run's ghost in a third.
        Assert.Equal(9, steps);

        for (int step = 1; step <= steps; step++)
        {
            string folder = KilledAt(step, win);

            (int Cash, int Unlocked, string? Best) found = Progress(folder);
            Assert.True((found.Cash, found.Unlocked) == (before.Cash, before.Unlocked) || (found.Cash, found.Unlocked) == (won.Cash, won.Unlocked),
                $"step {step}: cash {found.Cash} with level {found.Unlocked} unlocked");
            Assert.True(found.Best == before.Best || (found.Best == won.Best && found.Cash == won.Cash), $"step {step}: best time {found.Best}");
            NextStartFindsNothingToSay(folder, step);
        }
    }

    [Fact]
    public void AConsentAnswerKilledAtAnyStepOfItsWrites_IsKeptByEveryNetworkOrByNone_AfterTheNextStart()
    {
        string[] answer = ["--headless", "--script", GameProcess.Script("first-run.txt")];
        (int Policy, string? Chartboost, string? AppLovin) before = Consent("old");
        Assert.Equal((-1, null, null), before);

        (int steps, string after) = DryRun(answer);
        (int Policy, string? Chartboost, string? AppLovin) given = Consent(after);
        Assert.Equal(1, given.Policy);
        Assert.NotNull(given.Chartboost);
        Assert.NotNull(given.AppLovin);
        // The answer first, then each of Chartboost's two consents, then AppLovin's.
        Assert.Equal(12, steps);

        for (int step = 1; step <= steps; step++)
        {
            string folder = KilledAt(step, answer);

            NextStartFindsNothingToSay(folder, step);
            (int Policy, string? Chartboost, string? AppLovin) found = Consent(folder);
            Assert.True(found == before || found == given, $"step {step}: {found}");
        }
    }

    /// <summary>Runs <paramref name="args"/> to the end on a copy of the old folder: the steps its writes took, and the folder.</summary>
    private (int Steps, string Folder) DryRun(string[] args)
    {
        string folder = CopyOfOld("dry");
        GameRun run = GameProcess.RunKilledAt(0, _root, [.. args, "--data-dir", folder]);
        Assert.True(run.ExitCode == 0, run.ToString());
        string last = run.Out.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("steps: ", last, StringComparison.Ordinal);
        return (int.Parse(last["steps: ".Length..], CultureInfo.InvariantCulture), folder);
    }

    private string KilledAt(int step, string[] args)
    {
        string folder = CopyOfOld("killed-" + step.ToString(CultureInfo.InvariantCulture));
        GameRun run = GameProcess.RunKilledAt(step, _root, [.. args, "--data-dir", folder]);
        Assert.True(run.ExitCode == Killed && run.Out.Contains("killed at ", StringComparison.Ordinal), $"step {step}: {run}");
        return folder;
    }

    /// <summary>The next start reads every file without a warning, and the killed write left nothing behind.</summary>
    private void NextStartFindsNothingToSay(string folder, int step)
    {
        GameRun next = GameProcess.Run(_root, ["--headless", "--seconds", "0.5", "--data-dir", folder]);
        Assert.True(next.ExitCode == 0 && next.Err == "", $"step {step}: {next}");
        string[] left = Directory.GetFiles(Path.Combine(_root, folder), "*", SearchOption.AllDirectories)
            .Select(Path.GetFileName).Where(n => n!.EndsWith(".tmp", StringComparison.Ordinal) || n.Contains(".corrupt-", StringComparison.Ordinal))
            .ToArray()!;
        Assert.True(left.Length == 0, $"step {step}: {string.Join(", ", left)}");
    }

    private string CopyOfOld(string name)
    {
        string to = Path.Combine(_root, name);
        foreach (string file in Directory.GetFiles(Path.Combine(_root, "old"), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(Path.Combine(_root, "old"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return name;
    }

    private (int Cash, int Unlocked, string? Best) Progress(string folder)
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_root, folder, "prefs.json")));
        string records = Path.Combine(_root, folder, "records.json");
        return (prefs.RootElement.GetProperty("TotalCash").GetInt32(), prefs.RootElement.GetProperty("LevelsUnlocked").GetInt32(),
            File.Exists(records) ? File.ReadAllText(records) : null);
    }

    private (int Policy, string? Chartboost, string? AppLovin) Consent(string folder)
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_root, folder, "prefs.json")));
        string? Kept(string file)
        {
            string path = Path.Combine(_root, folder, "ad-networks", file);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        return (prefs.RootElement.GetProperty("GDPRPolicy").GetInt32(), Kept("chartboost-consent.json"), Kept("applovin-consent.json"));
    }
}
