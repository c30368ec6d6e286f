/*
 * Picks a keyboard hint by comparing the player's bindings with the default ones. On creation the
 * component looks up the settings service, subscribes to its changes and fills the label once.
 * Later changes refill it only when the bindings differ, and destruction ends the subscription.
 */
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Settings;

/// <summary>
/// A label that names the driving keys: its shipped text while the shipped layout holds, otherwise its
/// bound text with the player's keys (throttle, left, reverse, right), so a hint never names keys that no
/// longer drive.
/// </summary>
public sealed class DriveKeysText : Component
{
    public Label? text;

    public TextKey shipped;

    /// <summary>Takes the keys as {0}.</summary>
    public TextKey bound;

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
            // Without this the service's event would keep a reference to the destroyed component
            // and go on calling it.
            _settings.Changed -= OnChanged;
        }
    }

    private void OnChanged(GameSettings before, GameSettings after)
    {
        // Bindings compare by content, so an equal copy triggers nothing; a gamepad-only change
        // does refresh, with the same resulting text.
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
        if (DrivesAsShipped(s.Controls))
        {
            text.Text = GameText.Get(shipped);
            return;
        }
        GameText t = GameText.Shipped;
        var names = new List<string>(4);
        foreach (ControlAction a in new[] { ControlAction.Throttle, ControlAction.SteerLeft, ControlAction.Reverse, ControlAction.SteerRight })
        {
            string first = s.Controls.Get(a, ControlDevice.Keyboard, 0);
            // The second slot stands in for an empty first: Throttle with "" and "Up" shows Up.
            // With both empty a placeholder is added, so the list keeps four entries in order.
            string key = first.Length > 0 ? first : s.Controls.Get(a, ControlDevice.Keyboard, 1);
            names.Add(key.Length > 0 ? t.InputName(ControlDevice.Keyboard, key) : t[TextKey.BindingEmpty]);
        }
        text.Text = GameText.Format(bound, string.Join(" ", names));
    }

    /// <summary>
    /// Slot order counts: Throttle as "Up", "W" instead of "W", "Up" returns false, although the
    /// same keys drive.
    /// </summary>
    private static bool DrivesAsShipped(ControlBindings c)
    {
        foreach (ControlAction a in new[] { ControlAction.Throttle, ControlAction.Reverse, ControlAction.SteerLeft, ControlAction.SteerRight })
        {
            for (int slot = 0; slot < ControlBindings.Slots; slot++)
            {
                if (c.Get(a, ControlDevice.Keyboard, slot) != ControlBindings.Default.Get(a, ControlDevice.Keyboard, slot))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
