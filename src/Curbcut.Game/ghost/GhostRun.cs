using System.Numerics;

namespace Curbcut.Game.Ghost;

/// <summary>
/// One recorded run of a level: the chair's pose at every physics step from the start of the countdown to the
/// finish, and the step at which each gate was passed (the finish last). Pose k is where the chair stood as step k
/// began. Immutable once made.
/// </summary>
public sealed class GhostRun
{
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly int[] _gateSteps;

    /// <param name="level">The 1-based level.</param>
    /// <param name="relaxed">Driven with the relaxed timer (kept apart from the standard runs).</param>
    /// <param name="wheelchair">The wheelchair driven, so the ghost looks like it.</param>
    /// <param name="contentHash">The level's content hash when it was driven (see <see cref="Level.LevelData.ContentHash"/>).</param>
    /// <param name="seconds">The run's time, as the best times keep it.</param>
    /// <param name="positions">The chair's position at each step.</param>
    /// <param name="rotations">Its rotation at each step, as many as the positions.</param>
    /// <param name="gateSteps">The step at which each gate, then the finish, was passed, in order.</param>
    public GhostRun(int level, bool relaxed, int wheelchair, ulong contentHash, float seconds, ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Quaternion> rotations, ReadOnlySpan<int> gateSteps)
    {
        if (positions.Length != rotations.Length)
        {
            throw new ArgumentException("A pose needs a position and a rotation.", nameof(rotations));
        }
        Level = level;
        Relaxed = relaxed;
        Wheelchair = wheelchair;
        ContentHash = contentHash;
        Seconds = seconds;
        _positions = positions.ToArray();
        _rotations = rotations.ToArray();
        _gateSteps = gateSteps.ToArray();
    }

    public int Level { get; }

    public bool Relaxed { get; }

    public int Wheelchair { get; }

    public ulong ContentHash { get; }

    /// <summary>The run's time in seconds, as the best times keep it.</summary>
    public float Seconds { get; }

    /// <summary>Number of poses.</summary>
    public int Steps => _positions.Length;

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Quaternion> Rotations => _rotations;

    /// <summary>The step each gate was passed at, the finish last.</summary>
    public ReadOnlySpan<int> GateSteps => _gateSteps;
}
