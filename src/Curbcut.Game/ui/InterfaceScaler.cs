using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Ui;

/// <summary>
/// Draws a full-screen interface root at the player's interface scale: the root covers the screen whatever
/// the scale, so elements anchored to its edges and corners stay there and grow or shrink in place, and
/// centred ones stay centred. A larger scale leaves fewer reference units across the screen: what must stay
/// whole on it carries a <see cref="KeepInside"/>, refitted whenever the scale changes.
/// </summary>
public sealed class InterfaceScaler : Component
{
    private SettingsService? _service;

    /// <summary>The scale applied now.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Raised after a new scale has been applied.</summary>
    public event Action? Rescaled;

    protected override void OnCreated()
    {
        _service = World.Services.Get<SettingsService>();
        if (_service is not null)
        {
            _service.Changed += OnChanged;
            _service.ShownInterfaceScaleChanged += OnShownChanged;
            Apply(_service.ShownInterfaceScale);
        }
    }

    protected override void OnDestroyed()
    {
        if (_service is not null)
        {
            _service.Changed -= OnChanged;
            _service.ShownInterfaceScaleChanged -= OnShownChanged;
        }
    }

    private void OnChanged(GameSettings before, GameSettings after)
    {
        if (before.InterfaceScale != after.InterfaceScale)
        {
            OnShownChanged();
        }
    }

    private void OnShownChanged()
    {
        if (!IsDestroyed && _service is not null)
        {
            Apply(_service.ShownInterfaceScale);
        }
    }

    private void Apply(float scale)
    {
        RectTransform? rt = GameObject.RectTransform;
        if (rt is null || !(scale > 0f) || scale == Scale)
        {
            return;
        }
        Scale = scale;
        rt.Stretch();
        // A larger scale makes the root's own rectangle smaller, so scaled up it covers the screen exactly.
        rt.SizeDelta = (RectTransform.ReferenceSize / scale) - RectTransform.ReferenceSize;
        rt.LocalScale = new Vector3(scale, scale, 1f);
        Rescaled?.Invoke();
    }

    /// <summary>The scaler of the canvas <paramref name="element"/> lies on, or null.</summary>
    public static InterfaceScaler? Of(GameObject element)
    {
        for (GameObject? o = element; o is not null; o = o.Parent)
        {
            if (o.GetComponent<InterfaceScaler>() is InterfaceScaler scaler)
            {
                return scaler;
            }
        }
        return null;
    }
}
