using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Scripting;
using Curbcut.Game;
using Curbcut.Game.Core;
using Logger = Curbcut.Engine.Logging.Logger;

namespace Curbcut.Bench;

/// <summary>
/// A level played headless by a recorded script, with the local pose of every shown object folded bit for bit
/// into one hash before each frame: two builds that print the same hashes moved everything the same way, so a
/// change meant to keep the physics as it was can be checked against the build before it.
/// </summary>
internal static class PoseHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static void Run(int level, string scriptPath, bool worldOnly = false)
    {
        IReadOnlyList<ScriptCommand> script = InputScript.Parse(File.ReadAllText(scriptPath));
        var world = new World(new Logger());
        GameScenes.Register(world, GameContent.Load());
        world.Scenes.LoadNow(0);
        world.Frame(1.0 / 60.0);
        GameManager.instance.currentSelectedLevel = level;
        using var host = new HeadlessHost(world.Log);
        ulong hash = Offset;
        int frame = 0;
        var loop = new GameLoop(world, host, new InputScriptRunner(script), null)
        {
            FixedFrames = true,
            BeforeFrame = w =>
            {
                foreach (GameObject root in w.SceneRoots)
                {
                    hash = Fold(root, hash, worldOnly);
                }
                if (++frame % 1000 == 0)
                {
                    Console.WriteLine($"frame {frame.ToString(CultureInfo.InvariantCulture)}: {hash:x16}");
                }
            },
        };
        world.Scenes.LoadNow(GameScenes.GamePlay);
        loop.Run();
        Console.WriteLine($"level {level.ToString(CultureInfo.InvariantCulture)}, {frame.ToString(CultureInfo.InvariantCulture)} frames: {hash:x16}");
        (world.Physics as IDisposable)?.Dispose();
    }

    private static ulong Fold(GameObject o, ulong hash, bool worldOnly)
    {
        if (!o.ActiveInHierarchy || (worldOnly && o.RectTransform is not null))
        {
            return hash;
        }
        Transform t = o.Transform;
        hash = Mix(Mix(Mix(hash, t.LocalPosition.X), t.LocalPosition.Y), t.LocalPosition.Z);
        hash = Mix(Mix(Mix(Mix(hash, t.LocalRotation.X), t.LocalRotation.Y), t.LocalRotation.Z), t.LocalRotation.W);
        for (int i = 0; i < o.ChildCount; i++)
        {
            hash = Fold(o.GetChild(i), hash, worldOnly);
        }
        return hash;
    }

    private static ulong Mix(ulong hash, float value) => (hash ^ BitConverter.SingleToUInt32Bits(value)) * Prime;
}
