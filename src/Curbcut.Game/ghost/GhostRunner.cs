using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Ghost;

/// <summary>
/// The ghost of a level's best run, beside the level controller. From the start of the countdown it records the
/// chair's pose at every physics step and the step each gate is passed at; a completed run that sets a new best
/// (or finds no ghost to beat) is kept as the level's ghost. A ghost kept from before drives the same steps as a
/// pale, see-through chair, and at each gate the time against it shows briefly under the timer. Only reads the
/// simulation: the ghost has no body and no collider, and nothing here moves anything but the ghost.
/// </summary>
/// <remarks>
/// Pose k is where the chair stood as countdown step k began. Both runs count steps from the same moment, so
/// during step k the ghost is put where its run stood after that step, and each frame shows the two chairs at
/// the same instant of their runs. Does nothing in a run without a <see cref="GhostStore"/>.
/// </remarks>
public sealed class GhostRunner : Component
{
    /// <summary>Game seconds a gate's time against the ghost stays up.</summary>
    public const float SplitSeconds = 2.5f;

    /// <summary>Each level's content hash, level 1 first.</summary>
    public List<ulong> contentHashes = new();

    /// <summary>The time against the ghost at the last gate: its badge, and the text on it.</summary>
    public GameObject? splitBadge;

    public Label? splitText;

    private static readonly Rgba s_ahead = Rgba.FromHex("#5fe08a");
    private static readonly Rgba s_behind = Rgba.FromHex("#ff8a5c");

    private LevelsManager? _manager;
    private GhostStore? _store;
    private SettingsService? _settings;
    private RunRecord? _record;
    private int _level;
    private ulong _hash;
    private bool _startRelaxed;
    private GhostRun? _ghost;
    private GameObject? _model;

    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private readonly List<int> _gates = new(16);
    private int _poses;
    private bool _recording = true;
    private bool _started;
    private int _step;
    private bool _finishSeen;
    private bool _kept;
    private double _splitUntil = double.NegativeInfinity;

    /// <summary>The ghost shown this run, or null.</summary>
    public GhostRun? Ghost => _ghost;

    /// <summary>The ghost's body while the level has one (tests).</summary>
    public GameObject? Model => _model;

    /// <summary>The steps recorded of this run so far.</summary>
    public int RecordedSteps => _poses;

    /// <summary>The time against the ghost at each gate passed so far, in seconds (negative is ahead).</summary>
    public List<float> Splits { get; } = new(16);

    protected override void OnFirstFrame()
    {
        _store = World.Services.Get<GhostStore>();
        _manager = World.FindComponent<LevelsManager>(includeHidden: true);
        splitBadge?.SetActive(false);
        if (_store is null || _manager is null)
        {
            _recording = false;
            return;
        }
        _record = World.FindComponent<RunRecord>(includeHidden: true);
        _level = GameManager.instance.currentSelectedLevel;
        _hash = _level >= 1 && _level <= contentHashes.Count ? contentHashes[_level - 1] : 0;
        _startRelaxed = _manager.RelaxedRun;
        // Room for the longest run the limit allows, the relaxed timer switched on midway included: recording
        // then never grows a list while the chair drives.
        float longest = Math.Max(_manager.TimeLimit, 1f) * GameSettings.RelaxedFactor;
        int capacity = (int)MathF.Ceiling(longest / Time.FixedDeltaTime) + 16;
        _positions = new Vector3[capacity];
        _rotations = new Quaternion[capacity];

        _ghost = _store.Load(_level, _startRelaxed, _hash);
        if (_ghost is not null && _ghost.Wheelchair >= 0 && _ghost.Wheelchair < _manager.players.Count)
        {
            _model = GhostModel.Build(World, _manager.players[_ghost.Wheelchair]);
            Place(0);
            ReadySplitTexts();
        }
        _settings = World.Services.Get<SettingsService>();
        if (_settings is not null)
        {
            _settings.Changed += OnSettingsChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (_settings is not null)
        {
            _settings.Changed -= OnSettingsChanged;
        }
    }

    private void OnSettingsChanged(GameSettings before, GameSettings after)
    {
        if (before.ShowGhost != after.ShowGhost && !IsDestroyed)
        {
            UpdateShown();
        }
    }

    protected override void OnPhysicsStep()
    {
        LevelsManager? m = _manager;
        if (m is null || _store is null)
        {
            return;
        }
        GameManager gm = GameManager.instance;
        if (!_started)
        {
            if (!m.CountdownRunning || gm.isGamePlayFinished)
            {
                return;
            }
            _started = true;
            UpdateShown();
        }
        // Gates and the finish passed in the step before this one.
        while (_gates.Count < m.CheckPointsPassed)
        {
            GatePassed();
        }
        if (gm.isLevelCompleted && !_finishSeen)
        {
            _finishSeen = true;
            GatePassed();
        }
        if (_recording)
        {
            Record(m);
            // The pose the run ended in is the last one kept.
            _recording = !gm.isGamePlayFinished;
        }
        _step++;
        if (_model is not null)
        {
            Place(_step);
        }
    }

    protected override void OnFrame()
    {
        if (splitBadge is not null && splitBadge.ActiveSelf && Time.Time >= _splitUntil)
        {
            splitBadge.SetActive(false);
        }
        if (!_kept && _finishSeen && _record?.RunSeconds is float seconds)
        {
            _kept = true;
            Keep(seconds);
        }
    }

    private void Record(LevelsManager m)
    {
        if (_poses >= _positions.Length || !m.player.Exists())
        {
            // A run longer than its room cannot be a best worth keeping; nor one without a chair.
            _recording = false;
            _poses = -1;
            return;
        }
        Transform t = m.player!.Transform;
        _positions[_poses] = t.Position;
        _rotations[_poses] = t.Rotation;
        _poses++;
    }

    private void GatePassed()
    {
        int gate = _gates.Count;
        _gates.Add(_step);
        if (_ghost is null || gate >= _ghost.GateSteps.Length)
        {
            return;
        }
        float split = (_step - _ghost.GateSteps[gate]) * Time.FixedDeltaTime;
        Splits.Add(split);
        ShowSplit(split);
    }

    private void ShowSplit(float seconds)
    {
        if (splitBadge is null || splitText is null || !Shown)
        {
            return;
        }
        splitText.Text = SplitText(seconds);
        splitText.Color = seconds < -0.05f ? s_ahead : seconds > 0.05f ? s_behind : Rgba.White;
        splitBadge.SetActive(true);
        _splitUntil = Time.Time + SplitSeconds;
    }

    /// <summary>A gate's time against the ghost in tenths: "+0.8" behind it, "−1.2" ahead of it, "0.0" level with it.</summary>
    public static string SplitText(float seconds)
    {
        int tenths = (int)MathF.Round(seconds * 10f);
        int slot = tenths + SplitTextsKept;
        if ((uint)slot < (uint)s_splitTexts.Length)
        {
            return s_splitTexts[slot] ??= MakeSplitText(tenths);
        }
        return MakeSplitText(tenths);
    }

    // The texts of splits within two minutes either way (the longest levels' time) are made once, with the
    // first ghost, so a gate passed beside it shows its split without making one.
    private const int SplitTextsKept = 1200;
    private static readonly string?[] s_splitTexts = new string?[2 * SplitTextsKept + 1];

    private static void ReadySplitTexts()
    {
        for (int slot = 0; slot < s_splitTexts.Length; slot++)
        {
            s_splitTexts[slot] ??= MakeSplitText(slot - SplitTextsKept);
        }
    }

    private static string MakeSplitText(int tenths)
    {
        int a = Math.Abs(tenths);
        string figure = string.Create(CultureInfo.InvariantCulture, $"{a / 10}.{a % 10}");
        return GameText.Format(tenths > 0 ? TextKey.GhostBehind : tenths < 0 ? TextKey.GhostAhead : TextKey.GhostLevel, figure);
    }

    /// <summary>Keeps this run as the level's ghost when it is the best so far, or the only one.</summary>
    private void Keep(float seconds)
    {
        LevelsManager m = _manager!;
        if (_poses <= 0 || _gates.Count == 0)
        {
            return;
        }
        bool relaxed = m.RelaxedRun;
        bool newBest = _record!.NewBest;
        bool haveGhost = relaxed == _startRelaxed ? _ghost is not null : _store!.Load(_level, relaxed, _hash) is not null;
        if (!newBest && haveGhost)
        {
            return;
        }
        int wheelchair = GameManager.instance.currentSelectedPlayer;
        // Stored as the best times are: to the hundredth.
        float kept = MathF.Round(seconds, 2);
        _store!.Save(new GhostRun(_level, relaxed, wheelchair, _hash, kept, _positions.AsSpan(0, _poses), _rotations.AsSpan(0, _poses),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_gates)));
    }

    private bool Shown => _model is not null && _started && (_settings?.Current.ShowGhost ?? GameSettings.Default.ShowGhost);

    private void UpdateShown()
    {
        if (_model is null)
        {
            return;
        }
        bool shown = Shown;
        if (_model.ActiveSelf != shown)
        {
            _model.SetActive(shown);
        }
        if (!shown)
        {
            splitBadge?.SetActive(false);
        }
    }

    private void Place(int step)
    {
        GhostRun g = _ghost!;
        int k = Math.Min(step, g.Steps - 1);
        _model!.Transform.Position = g.Positions[k];
        _model.Transform.Rotation = g.Rotations[k];
    }
}
