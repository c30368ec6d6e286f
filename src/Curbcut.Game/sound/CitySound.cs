using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Traffic;

namespace Curbcut.Game.Sound;

/// <summary>
/// The level's city: a bed of distant traffic, the engines of the cars nearest the listener (the chair once it is
/// placed, the camera before) and a horn when a car's danger zone catches the chair. Only
/// <see cref="EngineVoices"/> engines sound at once, however busy the level, so a level of twenty cars costs the
/// mix what a level of four does: each frame the nearest cars hold the voices, and a voice whose car has dropped
/// out fades to silence before another car takes it. Everything plays on the effects bus, and falls silent while
/// the main menu's sound switch is off; the engines also die away while the clock is stopped, since the cars are.
/// The work of a frame allocates nothing.
/// </summary>
public sealed class CitySound : Component
{
    /// <summary>Engines that can sound at the same time.</summary>
    public const int EngineVoices = 4;

    public AudioSource? bed;

    /// <summary>The engine voices, looping the engine clip; the nearest cars are handed these.</summary>
    public AudioSource[] engines = [];

    /// <summary>The source the horns are played through, once each.</summary>
    public AudioSource? horn;

    public AudioClip? hornClip;

    public float bedVolume = 0.3f;

    /// <summary>An engine's volume at <see cref="nearDistance"/> or closer.</summary>
    public float engineVolume = 0.5f;

    public float hornVolume = 0.55f;

    /// <summary>Closer than this (in metres) an engine or horn sounds at its full volume.</summary>
    public float nearDistance = 4f;

    /// <summary>An engine this far away or farther is silent, and holds no voice.</summary>
    public float farDistance = 45f;

    /// <summary>Seconds of game time before the same car honks again.</summary>
    public float hornCooldown = 6f;

    /// <summary>Seconds of game time between any two horns, so two cars never honk over each other.</summary>
    public float hornGap = 1.5f;

    /// <summary>How fast an engine's volume follows its car, per second.</summary>
    private const float Follow = 10f;

    /// <summary>A voice this quiet is free for another car.</summary>
    private const float Silent = 0.002f;

    private const float SpeedOfSound = 343f;

    /// <summary>The smallest change of an engine's volume worth telling the device: well under a decibel at its level.</summary>
    private const float VolumeStep = 0.004f;

    /// <summary>The smallest change of an engine's pitch worth telling the device: about three cents.</summary>
    private const float PitchStep = 0.002f;

    private readonly HornRule _horns = new();
    private LevelsManager? _levels;
    private SoundManager? _sound;
    private bool _started;
    private TrafficCar[] _cars = [];
    private CollisionManager?[] _zones = [];
    private Vector3[] _position = [];
    private Vector3[] _velocity = [];
    private float[] _distance = [];
    private readonly int[] _nearest = new int[EngineVoices];
    private int[] _voiceCar = [];
    private float[] _voiceLevel = [];
    private float[] _voicePitch = [];

    /// <summary>The car whose engine <paramref name="voice"/> sounds, or null while it is free.</summary>
    public TrafficCar? CarOf(int voice) => voice < _voiceCar.Length && _voiceCar[voice] >= 0 ? _cars[_voiceCar[voice]] : null;

    /// <summary>The cars of the level, once it has been set up.</summary>
    public IReadOnlyList<TrafficCar> Cars => _cars;

    /// <summary>How loud an engine (or a horn) sounds from <paramref name="distance"/> metres, before its own volume: 1 up close, half at twice the near distance, 0 at the far one.</summary>
    public float Loudness(float distance)
    {
        if (distance >= farDistance)
        {
            return 0f;
        }
        float gain = distance <= nearDistance ? 1f : nearDistance / distance;
        // The last stretch fades smoothly to nothing rather than cutting off.
        float fadeFrom = farDistance * 0.6f;
        if (distance > fadeFrom)
        {
            float x = (distance - fadeFrom) / (farDistance - fadeFrom);
            gain *= 1f - (x * x * (3f - (2f * x)));
        }
        return gain;
    }

    /// <summary>
    /// Registers the city's clips (waiting for their synthesis if it has not finished), readies every clip for the
    /// device, and puts the city's sound with its sources on <paramref name="carrier"/>.
    /// </summary>
    public static CitySound AddTo(World world, GameObject carrier)
    {
        SoundBank.RegisterCityInto(world.Audio);
        AudioClip? Clip(string name) => world.Audio.Clips.TryGetValue(name, out AudioClip? clip) ? clip : null;
        AudioSource Loop(AudioClip? clip)
        {
            AudioSource source = carrier.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Volume = 0f;
            return source;
        }
        AudioSource bed = Loop(Clip(SoundBank.CityBed));
        var engines = new AudioSource[EngineVoices];
        for (int i = 0; i < engines.Length; i++)
        {
            engines[i] = Loop(Clip(SoundBank.Engine));
        }
        AudioSource horn = carrier.AddComponent<AudioSource>();
        // Every clip, the sound manager's effects too: none is then first loaded in the middle of a drive (the
        // last seconds' loop, a horn, a checkpoint, the tick under ten seconds).
        world.Audio.PrepareAll();
        var city = new CitySound { bed = bed, engines = engines, horn = horn, hornClip = Clip(SoundBank.Horn) };
        carrier.AddComponent(city);
        return city;
    }

    protected override void OnFirstFrame()
    {
        _levels = World.FindWithTag("LevelsManager")?.GetComponent<LevelsManager>();
        _sound = World.FindComponent<SoundManager>(includeHidden: true);
        _voiceCar = new int[engines.Length];
        _voiceLevel = new float[engines.Length];
        _voicePitch = new float[engines.Length];
        Array.Fill(_voiceCar, -1);
        bed?.Play();
    }

    protected override void OnFrame()
    {
        // The stored switch as well: the sound manager reads it only a fifth of a second in, and a level started
        // straight away must not sound for that long when the player switched sound off.
        bool on = (_sound is null || _sound.isMusicOn) && World.Prefs.GetInt(StoredKeys.Music) != 0;
        SetVolume(bed, on ? bedVolume : 0f);
        if (!_started && !FindTheCars())
        {
            return;
        }
        Vector3 listener = Listener();
        float dt = Time.FrameDeltaTime;
        for (int i = 0; i < _cars.Length; i++)
        {
            Vector3 at = _cars[i].Transform.Position;
            if (dt > 0f)
            {
                _velocity[i] = (at - _position[i]) / dt;
            }
            _position[i] = at;
            _distance[i] = Vector3.Distance(at, listener);
        }
        MixEngines(on, listener);
        SoundTheHorns(on);
    }

    /// <summary>Takes the level's cars once its content is shown, and starts the engine voices, silent.</summary>
    private bool FindTheCars()
    {
        if (_levels is null)
        {
            return false;
        }
        int level = GameManager.instance.currentSelectedLevel;
        if (level < 1 || level > _levels.levels.Count || !_levels.levels[level - 1].ActiveInHierarchy)
        {
            return false;
        }
        _started = true;
        List<TrafficCar> cars = _levels.levels[level - 1].GetComponentsInChildren<TrafficCar>(includeHidden: false);
        _cars = cars.ToArray();
        _zones = new CollisionManager?[_cars.Length];
        for (int i = 0; i < _cars.Length; i++)
        {
            _zones[i] = _cars[i].GameObject.FindChild("TrafficZone")?.GetComponent<CollisionManager>();
        }
        _position = new Vector3[_cars.Length];
        for (int i = 0; i < _cars.Length; i++)
        {
            _position[i] = _cars[i].Transform.Position;
        }
        _velocity = new Vector3[_cars.Length];
        _distance = new float[_cars.Length];
        _horns.Reset(_cars.Length);
        foreach (AudioSource engine in engines)
        {
            engine.Volume = 0f;
            engine.Play();
        }
        return true;
    }

    private Vector3 Listener()
    {
        GameObject? chair = _levels?.player;
        if (chair.Exists() && chair!.ActiveInHierarchy)
        {
            return chair.Transform.Position;
        }
        return Transform.Position;
    }

    /// <summary>Hands the voices to the nearest cars within reach and moves each voice's volume and pitch toward its car's.</summary>
    private void MixEngines(bool on, Vector3 listener)
    {
        int nearest = 0;
        for (int i = 0; i < _cars.Length; i++)
        {
            float d = _distance[i];
            int slot;
            if (d >= farDistance)
            {
                continue;
            }
            if (nearest < _nearest.Length)
            {
                slot = nearest++;
            }
            else if (d < _distance[_nearest[^1]])
            {
                slot = _nearest.Length - 1;
            }
            else
            {
                continue;
            }
            // Insertion into the few nearest so far, nearest first.
            while (slot > 0 && _distance[_nearest[slot - 1]] > d)
            {
                _nearest[slot] = _nearest[slot - 1];
                slot--;
            }
            _nearest[slot] = i;
        }
        nearest = Math.Min(nearest, engines.Length);

        float follow = Math.Min(1f, Time.UnscaledDeltaTime * Follow);
        bool moving = Time.TimeScale > 0f;
        for (int v = 0; v < engines.Length; v++)
        {
            int car = _voiceCar[v];
            bool kept = car >= 0 && Array.IndexOf(_nearest, car, 0, nearest) >= 0;
            float target = kept && on && moving ? engineVolume * Loudness(_distance[car]) : 0f;
            _voiceLevel[v] += (target - _voiceLevel[v]) * follow;
            if (!kept && _voiceLevel[v] < Silent)
            {
                _voiceLevel[v] = 0f;
                _voiceCar[v] = -1;
            }
            else if (car >= 0)
            {
                _voicePitch[v] += (Pitch(car, listener) - _voicePitch[v]) * follow;
            }
        }
        // A near car without a voice takes a free one, starting from silence at its own pitch.
        for (int n = 0; n < nearest; n++)
        {
            int car = _nearest[n];
            if (Array.IndexOf(_voiceCar, car) >= 0)
            {
                continue;
            }
            int free = Array.IndexOf(_voiceCar, -1);
            if (free < 0)
            {
                break;
            }
            _voiceCar[free] = car;
            _voiceLevel[free] = 0f;
            _voicePitch[free] = Pitch(car, listener);
        }
        for (int v = 0; v < engines.Length; v++)
        {
            // Steps too small to hear are not sent: every change the device hears of costs it a lock.
            AudioSource engine = engines[v];
            float level = _voiceLevel[v];
            if (MathF.Abs(engine.Volume - level) >= VolumeStep || (level == 0f && engine.Volume != 0f))
            {
                engine.Volume = level;
            }
            if (_voiceCar[v] >= 0 && MathF.Abs(engine.Pitch - _voicePitch[v]) >= PitchStep)
            {
                engine.Pitch = _voicePitch[v];
            }
        }
    }

    /// <summary>
    /// The engine's pitch: higher the faster the car drives, a touch apart from car to car so two engines never
    /// beat in step, and shifted by the car's approach or retreat.
    /// </summary>
    private float Pitch(int car, Vector3 listener)
    {
        PathFollower? follower = _cars[car].follower;
        float speed = follower is null || follower.IsPaused ? 0f : MathF.Abs(follower.Speed);
        float own = 1f + (0.03f * ((car * 7 % 5) - 2));
        Vector3 toListener = listener - _position[car];
        float length = toListener.Length();
        float approach = length > 0.01f ? Vector3.Dot(_velocity[car], toListener / length) : 0f;
        float doppler = SpeedOfSound / (SpeedOfSound - Math.Clamp(approach, -40f, 40f));
        return (0.7f + (0.05f * speed)) * own * doppler;
    }

    /// <summary>A horn from a car whose danger zone has just caught the chair, while the level is being played.</summary>
    private void SoundTheHorns(bool on)
    {
        bool playing = on && _levels is not null && _levels.CountdownRunning && !GameManager.instance.isGamePlayFinished
            && Time.TimeScale > 0f && horn.Exists() && hornClip is not null;
        double now = Time.Time;
        for (int i = 0; i < _cars.Length; i++)
        {
            bool caught = _zones[i]?.InDangerZone == true;
            if (_horns.Sees(i, caught, playing, now, hornCooldown, hornGap))
            {
                horn!.Volume = hornVolume * Loudness(Math.Max(_distance[i] - 2f, 0f));
                horn.Pitch = 1f + (0.04f * ((i * 3 % 5) - 2));
                horn.PlayOneShot(hornClip!);
            }
        }
    }

    private static void SetVolume(AudioSource? source, float volume)
    {
        // A source told the same volume every frame would tell the backend every frame.
        if (source is not null && source.Volume != volume)
        {
            source.Volume = volume;
        }
    }
}
