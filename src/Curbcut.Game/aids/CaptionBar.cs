using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Aids;

/// <summary>
/// Captions for the level, while the player has them on: a short word for each checkpoint, success,
/// failure, bump, crash and fall sound the game asks for (held for <see cref="holdSeconds"/> of unscaled time, since the game-over
/// panel stops the clock), and a warning held for as long as a danger patch is lit. The sound's caption is
/// drawn over the panels: when a panel's card comes up over its place, it moves into the room under the card,
/// and where there is none it stays hidden while the panel, which says the same, is up.
/// </summary>
public sealed class CaptionBar : Component
{
    /// <summary>The box that carries <see cref="soundText"/>.</summary>
    public GameObject? soundCaption;

    public Label? soundText;

    /// <summary>The box of the danger warning.</summary>
    public GameObject? dangerCaption;

    public float holdSeconds = 2.5f;

    /// <summary>The cards of the panels that may come up over the sound's caption.</summary>
    public GameObject[] panelCards = [];

    private readonly List<MeshRenderer> _patches = new();
    private SoundManager? _sound;
    private LevelsManager? _levels;
    private bool _patchesFound;
    private double _hideAt;
    private double _raisedAt = double.NaN;
    private bool _raised;
    private Vector3? _home;

    /// <summary>The caption raised for the last sound, or null while none is up.</summary>
    public string? SoundCaption => _raised && soundCaption.Exists() ? soundText?.Text : null;

    /// <summary>True while the sound's caption is drawn (a panel's card may leave it no room).</summary>
    public bool SoundCaptionShown => soundCaption.Exists() && soundCaption!.ActiveSelf;

    /// <summary>True while the danger warning is up.</summary>
    public bool DangerShown => dangerCaption.Exists() && dangerCaption!.ActiveSelf;

    protected override void OnCreated()
    {
        soundCaption?.SetActive(false);
        dangerCaption?.SetActive(false);
        _sound = World.FindComponent<SoundManager>(includeHidden: true);
        _levels = World.FindComponent<LevelsManager>(includeHidden: true);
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

    protected override void OnFrame()
    {
        bool on = SettingsService.Of(World).Captions;
        if (_raised && (!on || World.Clock.UnscaledTime >= _hideAt))
        {
            _raised = false;
        }
        PlaceSoundCaption();
        bool lit = on && AnyPatchLit();
        if (dangerCaption.Exists() && dangerCaption!.ActiveSelf != lit)
        {
            dangerCaption.SetActive(lit);
        }
    }

    private void OnEffect(SoundEffect effect)
    {
        TextKey? key = effect switch
        {
            SoundEffect.CheckPoint => TextKey.CaptionCheckpoint,
            SoundEffect.Success => TextKey.CaptionSuccess,
            SoundEffect.Failure => TextKey.CaptionFailure,
            SoundEffect.Bump => TextKey.CaptionBump,
            SoundEffect.Crash => TextKey.CaptionCrash,
            SoundEffect.Fall => TextKey.CaptionFall,
            SoundEffect.Medal => TextKey.CaptionMedal,
            _ => null,
        };
        if (key is null || IsDestroyed || !SettingsService.Of(World).Captions || !soundCaption.Exists() || soundText is null)
        {
            return;
        }
        double now = World.Clock.UnscaledTime;
        // Sounds of one moment (the crash and the buzzer after it) read as one line.
        soundText.Text = _raised && now == _raisedAt ? soundText.Text + " " + GameText.Get(key.Value) : GameText.Get(key.Value);
        _raised = true;
        _raisedAt = now;
        _hideAt = now + holdSeconds;
        PlaceSoundCaption();
    }

    private void PlaceSoundCaption()
    {
        if (!soundCaption.Exists() || soundCaption!.RectTransform is not RectTransform box)
        {
            return;
        }
        _home ??= box.LocalPosition;
        box.LocalPosition = _home.Value;
        bool show = _raised;
        if (show && CardOver(box) is RectTransform card)
        {
            (Vector2 boxMin, Vector2 boxSize) = box.WorldRect;
            float cardBottom = card.WorldRect.Min.Y;
            float margin = boxSize.Y * 0.2f;
            // The screen's bottom edge is at 0 in reference units.
            show = cardBottom >= boxSize.Y + (2 * margin);
            if (show)
            {
                float centre = cardBottom / 2f;
                box.Position += new Vector3(0f, centre - (boxMin.Y + (boxSize.Y / 2f)), 0f);
            }
        }
        if (soundCaption.ActiveSelf != show)
        {
            soundCaption.SetActive(show);
        }
    }

    /// <summary>The card of a shown panel that covers <paramref name="box"/> where it is, or null.</summary>
    private RectTransform? CardOver(RectTransform box)
    {
        (Vector2 min, Vector2 size) = box.WorldRect;
        foreach (GameObject card in panelCards)
        {
            if (card.Exists() && card.ActiveInHierarchy && card.RectTransform is RectTransform rt)
            {
                (Vector2 cmin, Vector2 csize) = rt.WorldRect;
                if (cmin.X < min.X + size.X && min.X < cmin.X + csize.X && cmin.Y < min.Y + size.Y && min.Y < cmin.Y + csize.Y)
                {
                    return rt;
                }
            }
        }
        return null;
    }

    private bool AnyPatchLit()
    {
        if (!_patchesFound)
        {
            // The patches belong to the level's content, shown once the level is set up.
            if (_levels is null || _levels.checkPoints is null)
            {
                return false;
            }
            _patchesFound = true;
            List<GameObject> found = World.FindAllWithTag("Danger");
            foreach (GameObject p in found)
            {
                if (p.GetComponent<MeshRenderer>() is MeshRenderer mesh)
                {
                    _patches.Add(mesh);
                }
            }
        }
        for (int i = 0; i < _patches.Count; i++)
        {
            MeshRenderer mesh = _patches[i];
            if (!mesh.IsDestroyed && mesh.Enabled && mesh.GameObject.ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }
}
