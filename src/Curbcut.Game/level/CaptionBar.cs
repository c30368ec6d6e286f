using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Level;

/// <summary>
/// Captions for the level, while the player has them on: a short word for each checkpoint, success and
/// failure sound the game asks for (held for <see cref="holdSeconds"/> of unscaled time, since the game-over
/// panel stops the clock), and a warning held for as long as a danger patch is lit.
/// </summary>
public sealed class CaptionBar : Component
{
    /// <summary>The box that carries <see cref="soundText"/>.</summary>
    public GameObject? soundCaption;

    public Label? soundText;

    /// <summary>The box of the danger warning.</summary>
    public GameObject? dangerCaption;

    public float holdSeconds = 2.5f;

    private readonly List<MeshRenderer> _patches = new();
    private SoundManager? _sound;
    private LevelsManager? _levels;
    private bool _patchesFound;
    private double _hideAt;

    /// <summary>The caption shown for the last sound, or null while none is up.</summary>
    public string? SoundCaption => soundCaption.Exists() && soundCaption!.ActiveSelf ? soundText?.Text : null;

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
        if (soundCaption.Exists() && soundCaption!.ActiveSelf && (!on || World.Clock.UnscaledTime >= _hideAt))
        {
            soundCaption.SetActive(false);
        }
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
            _ => null,
        };
        if (key is null || IsDestroyed || !SettingsService.Of(World).Captions || !soundCaption.Exists() || soundText is null)
        {
            return;
        }
        soundText.Text = GameText.Get(key.Value);
        soundCaption!.SetActive(true);
        _hideAt = World.Clock.UnscaledTime + holdSeconds;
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
