using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Platform;
using Curbcut.Game.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Sound;

/// <summary>The music loops, one for each kind of screen.</summary>
public enum MusicKind
{
    /// <summary>Every menu, the splash and the ad test panel.</summary>
    Menus,

    /// <summary>A level, from its loading bar to its end panels.</summary>
    Driving,

    /// <summary>A level's last seconds while the countdown runs.</summary>
    Hurry,
}

/// <summary>
/// Chooses the music loop for the screen showing: the menus' loop on every menu, the driving loop in a level and a
/// faster one for its last <see cref="HurrySeconds"/> seconds. It swaps the clip of the sound manager's loop, so
/// the volume the sound manager sets there (and with it the main menu's sound switch) holds for every loop; a
/// swap fades the loop out and the new one in on the loop's fade, and a loop the game stopped stays stopped. While
/// the sound manager's jingle sounds (a medal won) the music is ducked under it. It sits on the sound manager's
/// object and runs on unscaled time, so the pause panel's stopped clock stops no fade.
/// </summary>
public sealed class MusicDirector : Component
{
    /// <summary>Seconds left on a level's clock from which the hurry loop plays.</summary>
    public const float HurrySeconds = 15f;

    /// <summary>The loop whose clip is swapped: the sound manager's.</summary>
    public AudioSource? loop;

    /// <summary>The menus' loop; the level's two are looked up by name once a level has registered them.</summary>
    public AudioClip? menus;

    public float fadeOutSeconds = 0.45f;

    public float fadeInSeconds = 0.25f;

    /// <summary>The music's level under the jingle.</summary>
    public float duckLevel = 0.3f;

    /// <summary>How fast the music dips under the jingle and comes back, in seconds.</summary>
    public float duckSeconds = 0.15f;

    private MusicKind _playing;
    private float _fade = 1f;
    private float _duck = 1f;
    private double _duckUntil = double.NegativeInfinity;
    private SoundManager? _sound;
    private bool _askedForTheCity;

    /// <summary>The loop the clip on <see cref="loop"/> is (it may still be fading in or out).</summary>
    public MusicKind Playing => _playing;

    /// <summary>The loop the screen showing asks for.</summary>
    public MusicKind Wanted => Want(CurrentLevel());

    protected override void OnCreated()
    {
        _sound = GetComponent<SoundManager>();
        if (_sound is not null)
        {
            _sound.EffectRequested += OnEffect;
        }
    }

    protected override void OnDestroyed()
    {
        if (_sound is not null)
        {
            _sound.EffectRequested -= OnEffect;
        }
    }

    /// <summary>The jingle is asked for: if it sounds, the music dips under it for its length.</summary>
    private void OnEffect(SoundEffect effect)
    {
        if (effect == SoundEffect.Medal && _sound is { isMusicOn: true, jingle: AudioClip jingle })
        {
            _duckUntil = Time.UnscaledTime + jingle.Length;
        }
    }

    protected override void OnFrame()
    {
        // Nothing on the first frame, which is the start's: the splash's loop is already the menus' and is still
        // silent, and the work below (and its compiling) can wait a frame.
        if (Time.FrameCount <= 1)
        {
            return;
        }
        Direct();
    }

    private void Direct()
    {
        if (!_askedForTheCity)
        {
            // The level's loops and the rest of the city, once the first frame is up: its work and its memory
            // then cost the start nothing. A level loaded before they are done waits for them.
            _askedForTheCity = true;
            SoundBank.StartCitySynthesis();
        }
        if (!loop.Exists())
        {
            return;
        }
        LevelsManager? level = CurrentLevel();
        float dt = Time.UnscaledDeltaTime;
        MusicKind want = Want(level);
        if (want != _playing && ClipFor(want) is AudioClip next)
        {
            _fade = fadeOutSeconds > 0f ? Math.Max(0f, _fade - (dt / fadeOutSeconds)) : 0f;
            if (_fade <= 0f)
            {
                bool sounding = loop!.IsPlaying;
                loop.Clip = next;
                _playing = want;
                if (sounding)
                {
                    loop.Play();
                }
            }
        }
        else
        {
            _fade = fadeInSeconds > 0f ? Math.Min(1f, _fade + (dt / fadeInSeconds)) : 1f;
        }
        float duckTo = Time.UnscaledTime < _duckUntil ? duckLevel : 1f;
        float duckStep = duckSeconds > 0f ? dt / duckSeconds : 1f;
        _duck = _duck < duckTo ? Math.Min(duckTo, _duck + duckStep) : Math.Max(duckTo, _duck - duckStep);
        loop!.Fade = _fade * _duck;
    }

    private LevelsManager? CurrentLevel() =>
        World.Scenes.ActiveName == SceneNames.GamePlay ? World.Services.Get<ISessionEvents>() as LevelsManager : null;

    private MusicKind Want(LevelsManager? level)
    {
        if (World.Scenes.ActiveName != SceneNames.GamePlay)
        {
            return MusicKind.Menus;
        }
        bool hurry = level is not null && level.CountdownRunning && !GameManager.instance.isGamePlayFinished
            && level.TimeLeft <= HurrySeconds;
        return hurry ? MusicKind.Hurry : MusicKind.Driving;
    }

    private AudioClip? ClipFor(MusicKind kind) => kind switch
    {
        MusicKind.Driving => Registered(SoundBank.DrivingMusic),
        MusicKind.Hurry => Registered(SoundBank.HurryMusic),
        _ => menus,
    };

    private AudioClip? Registered(string name) => World.Audio.Clips.TryGetValue(name, out AudioClip? clip) ? clip : null;
}
