using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Ui;

/// <summary>
/// A label that names the inputs of some actions: its shipped text while they are bound as shipped, otherwise
/// its bound text with the player's inputs (each action's first bound key as {0}, its first gamepad input as
/// {1}), so a hint never names an input that no longer does what it says.
/// </summary>
public sealed class BoundKeysText : Component
{
    /// <summary>The driving keys, in the order a hint reads them: throttle, left, reverse, right.</summary>
    public static readonly ControlAction[] Driving =
        [ControlAction.Throttle, ControlAction.SteerLeft, ControlAction.Reverse, ControlAction.SteerRight];

    public Label? text;

    public TextKey shipped;

    /// <summary>Takes the keys as {0} and, with <see cref="withPad"/>, the gamepad inputs as {1}.</summary>
    public TextKey bound;

    public ControlAction[] actions = Driving;

    /// <summary>The text names gamepad inputs too, so the pad's bindings count as well as the keyboard's.</summary>
    public bool withPad;

    private SettingsService? _settings;

    protected override void OnCreated()
    {
        _settings = World.Services.Get<SettingsService>();
        if (_settings is not null)
        {
            _settings.Changed += OnChanged;
        }
        Refresh(SettingsService.Of(World));
    }

    protected override void OnDestroyed()
    {
        if (_settings is not null)
        {
            _settings.Changed -= OnChanged;
        }
    }

    private void OnChanged(GameSettings before, GameSettings after)
    {
        if (!before.Controls.Equals(after.Controls) && !IsDestroyed)
        {
            Refresh(after);
        }
    }

    private void Refresh(GameSettings s)
    {
        if (text is null)
        {
            return;
        }
        if (AsShipped(s.Controls, ControlDevice.Keyboard) && (!withPad || AsShipped(s.Controls, ControlDevice.Gamepad)))
        {
            text.Text = GameText.Get(shipped);
            return;
        }
        text.Text = GameText.Format(bound, Names(s.Controls, ControlDevice.Keyboard), Names(s.Controls, ControlDevice.Gamepad));
    }

    private string Names(ControlBindings c, ControlDevice device)
    {
        GameText t = GameText.Shipped;
        var names = new List<string>(actions.Length);
        foreach (ControlAction a in actions)
        {
            string first = c.Get(a, device, 0);
            string input = first.Length > 0 ? first : c.Get(a, device, 1);
            names.Add(input.Length > 0 ? t.InputName(device, input) : t[TextKey.BindingEmpty]);
        }
        return string.Join(" ", names);
    }

    private bool AsShipped(ControlBindings c, ControlDevice device)
    {
        foreach (ControlAction a in actions)
        {
            for (int slot = 0; slot < ControlBindings.Slots; slot++)
            {
                if (c.Get(a, device, slot) != ControlBindings.Default.Get(a, device, slot))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
