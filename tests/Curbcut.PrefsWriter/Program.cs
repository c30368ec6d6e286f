using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

// Writes rounds of values into DIR/prefs.json until killed. Round v sets "k0".."k{N-1}" to v one key at a
// time, so every state the file may hold is: the first keys at v, the rest at v - 1 (absent in round 1).
// A restarted writer finishes the round it finds and carries on, so the values only ever grow.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Curbcut.PrefsWriter DIR");
    return 64;
}

var log = new Logger();
log.AddSink(new ConsoleLogSink());
var store = PreferenceStore.Open(Path.Combine(args[0], "prefs.json"), log);

// The kill test checks rounds of this size; enough keys that one file write takes a noticeable time.
const int keys = 40;
int round = Math.Max(1, store.GetInt("k0"));
int next = 0;
while (next < keys && store.GetInt("k" + next) == round)
{
    next++;
}

Console.Out.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    if (next == keys)
    {
        round++;
        next = 0;
    }

    store.SetInt("k" + next, round);
    next++;
}

