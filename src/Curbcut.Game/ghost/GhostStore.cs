using System.Globalization;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;
using Curbcut.Game.Core;

namespace Curbcut.Game.Ghost;

/// <summary>
/// The ghosts of the player's best runs, a file per level in the <c>ghosts</c> folder beside <c>records.json</c>:
/// <c>level-N.ghost</c>, and <c>level-N-relaxed.ghost</c> for the relaxed timer's runs, which keep a ghost of their
/// own as they keep best times of their own. Written atomically. A file that is cut short, changed or of another
/// kind is moved aside with a warning and the level plays without a ghost; a ghost of a level whose content has
/// changed since is dropped. A write that fails is told once, until one succeeds. Main thread only.
/// </summary>
public sealed class GhostStore
{
    /// <summary>The folder's name in the data folder.</summary>
    public const string FolderName = "ghosts";

    private readonly string? _folder;
    private readonly Logger _log;
    private readonly bool _readOnly;
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);

    /// <summary>Files found in the way (a folder, a pipe), or unreadable: left alone for the run.</summary>
    private readonly HashSet<string> _leftAlone = new(StringComparer.Ordinal);
    private bool _failing;

    private GhostStore(string? folder, Logger log, bool readOnly)
    {
        _folder = folder;
        _log = log;
        _readOnly = readOnly;
    }

    /// <summary>Ghosts kept in memory only (tests, tools), encoded and read back as the files are.</summary>
    public static GhostStore InMemory(Logger? log = null) => new(null, log ?? new Logger(), readOnly: false);

    /// <summary>
    /// Ghosts under <paramref name="folder"/>, created with the first one. With <paramref name="readOnly"/> (a data
    /// folder the game cannot write, already reported) the files are read and never touched.
    /// </summary>
    public static GhostStore Open(string folder, Logger log, bool readOnly = false)
    {
        var store = new GhostStore(Path.GetFullPath(folder), log, readOnly);
        if (!readOnly && Directory.Exists(store._folder))
        {
            // What writes killed midway left behind, before any level reads its ghost.
            for (int level = 1; level <= GameUtils.TOTAL_LEVELS; level++)
            {
                StoreFile.RemoveLeftovers(Path.Combine(store._folder, FileName(level, relaxed: false)));
                StoreFile.RemoveLeftovers(Path.Combine(store._folder, FileName(level, relaxed: true)));
            }
        }
        return store;
    }

    /// <summary>The file name of a level's ghost.</summary>
    public static string FileName(int level, bool relaxed) =>
        string.Create(CultureInfo.InvariantCulture, $"level-{level}{(relaxed ? "-relaxed" : "")}.ghost");

    /// <summary>
    /// The ghost of <paramref name="level"/>'s best run of that kind, or null: none yet, none that can be read, or
    /// one driven before the level's content became <paramref name="contentHash"/> (that one is dropped).
    /// </summary>
    public GhostRun? Load(int level, bool relaxed, ulong contentHash)
    {
        string name = FileName(level, relaxed);
        byte[] bytes;
        string? path = _folder is null ? null : Path.Combine(_folder, name);
        if (path is null)
        {
            if (!_memory.TryGetValue(name, out byte[]? kept))
            {
                return null;
            }
            bytes = kept;
        }
        else if (!ReadFile(path, out bytes, out string? tooLarge))
        {
            return null;
        }
        else if (tooLarge is not null)
        {
            Damaged(name, path, tooLarge, level);
            return null;
        }

        GhostRun? run = GhostFile.Decode(bytes, out string problem);
        if (run is not null && (run.Level != level || run.Relaxed != relaxed))
        {
            (run, problem) = (null, "the ghost of another level");
        }
        if (run is null)
        {
            Damaged(name, path, problem, level);
            return null;
        }
        if (run.ContentHash != contentHash)
        {
            _log.Info($"Ghosts: level {level.ToString(CultureInfo.InvariantCulture)} has changed since its ghost was driven; dropped the ghost.");
            Drop(name, path);
            return null;
        }
        return run;
    }

    /// <summary>Keeps <paramref name="run"/> as its level's ghost, in place of the one before.</summary>
    public void Save(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        string name = FileName(run.Level, run.Relaxed);
        byte[] bytes = GhostFile.Encode(run);
        if (_folder is null)
        {
            _memory[name] = bytes;
            return;
        }
        string path = Path.Combine(_folder, name);
        if (_readOnly || _leftAlone.Contains(path))
        {
            return;
        }
        try
        {
            StoreFile.Write(path, bytes);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _log.Error($"Ghosts: could not save {path} ({e.Message}); this run's ghost is not kept.");
            }
            _failing = true;
        }
    }

    /// <summary>Reads a ghost file; true with <paramref name="tooLarge"/> set when it is too large to be one.</summary>
    private bool ReadFile(string path, out byte[] bytes, out string? tooLarge)
    {
        StoreFileRead read = StoreFile.Read(path, out bytes, out string problem, GhostFile.MaxBytes);
        tooLarge = null;
        switch (read)
        {
            case StoreFileRead.Read:
                if (!_readOnly)
                {
                    StoreFile.RemoveLeftovers(path);
                }
                return true;
            case StoreFileRead.Missing:
                if (!_readOnly)
                {
                    StoreFile.RemoveLeftovers(path);
                }
                return false;
            case StoreFileRead.TooLarge:
                // Counts as damaged: moved aside, like any file that is no ghost.
                tooLarge = problem;
                return true;
            case StoreFileRead.NotAFile:
                if (_leftAlone.Add(path))
                {
                    _log.Error($"Ghosts: {path} is {problem}, not a file; that level's ghost is neither shown nor kept this run.");
                }
                return false;
            default:
                if (_leftAlone.Add(path))
                {
                    _log.Error($"Ghosts: could not read {path} ({problem}); that level's ghost is neither shown nor kept this run.");
                }
                return false;
        }
    }

    private void Damaged(string name, string? path, string problem, int level)
    {
        string which = string.Create(CultureInfo.InvariantCulture, $"level {level} plays without a ghost");
        if (path is null)
        {
            _memory.Remove(name);
            _log.Warning($"Ghosts: {name} is {problem}; dropped it, and {which}.");
            return;
        }
        if (_readOnly)
        {
            _log.Warning($"Ghosts: {path} is {problem}; {which}.");
            return;
        }
        try
        {
            string aside = StoreFile.MoveAside(path);
            _log.Warning($"Ghosts: {path} is {problem}; moved it to {aside}, and {which}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _leftAlone.Add(path);
            _log.Warning($"Ghosts: {path} is {problem} and could not be moved aside ({e.Message}); {which}.");
        }
    }

    private void Drop(string name, string? path)
    {
        if (path is null)
        {
            _memory.Remove(name);
        }
        else if (!_readOnly)
        {
            StoreFile.TryDelete(path);
        }
    }
}
