using System.Diagnostics;
using Curbcut.Engine.Storage;

// Usage: Curbcut.WriteKiller N GAME-ARGS...
// Runs the game with GAME-ARGS and kills this process outright (as a power cut or kill -9 would end it, with no
// flush and no cleanup) at the Nth step of a store write: every write passes three steps (the temporary file
// written, flushed, renamed over the target). With N = 0 nothing is killed, and the last line on standard
// output says how many steps the run passed, so a test can kill a run at each of them in turn.
if (args.Length < 1 || !int.TryParse(args[0], out int killAt) || killAt < 0)
{
    Console.Error.WriteLine("usage: Curbcut.WriteKiller N GAME-ARGS...");
    return 64;
}

int steps = 0;
StoreFile.StageWatcher = (path, stage) =>
{
    steps++;
    if (steps == killAt)
    {
        Console.Out.WriteLine($"killed at {Path.GetFileName(path)} {stage}");
        Console.Out.Flush();
        Process.GetCurrentProcess().Kill();
    }
};

int code = Curbcut.Program.Main(args[1..]);
Console.Out.WriteLine($"steps: {steps}");
return code;
