using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the interactive widgets: an interactable flag and a state tint on a target graphic (normal,
/// pressed, disabled), so a widget that cannot be used looks it. Pointer events reach a widget only while it is
/// interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>The graphic that shows the widget's state (usually its background).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            ApplyTint();
        }
    }

    public bool IsPressed { get; private set; }

    public event Action<PointerEventData>? OnPointerDown;

    public event Action<PointerEventData>? OnPointerUp;

    public void HandlePointerDown(PointerEventData data)
    {
        if (!IsUsable)
        {
            return;
        }

        IsPressed = true;
        ApplyTint();
        OnPointerDown?.Invoke(data);
        PointerDown(data);
    }

    public void HandlePointerUp(PointerEventData data)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        ApplyTint();
        if (wasPressed)
        {
            OnPointerUp?.Invoke(data);
        }
    }

    protected bool IsUsable => _interactable && IsActiveAndEnabled && GroupsAllowInteraction();

    protected virtual void PointerDown(PointerEventData data)
    {
    }

    protected internal override void OnEnabled() => ApplyTint();

    protected internal override void OnDisabled() => IsPressed = false;

    /// <summary>The pointer's position inside this widget's rectangle, 0..1 across.</summary>
    protected float NormalizedX(Vector2 screenPoint, RectTransform area)
    {
        if (!area.ScreenPointToLocalPoint(screenPoint, out var local))
        {
            return 0f;
        }

        var rect = area.Rect;
        return rect.Width <= 0 ? 0f : Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
    }

    private void ApplyTint()
    {
        if (TargetGraphic == null)
        {
            return;
        }

        TargetGraphic.Tint = !IsUsableIgnoringActivity() ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }

    private bool IsUsableIgnoringActivity() => _interactable && GroupsAllowInteraction();

    private bool GroupsAllowInteraction()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>A button: pointer down, pointer up and click (press and release on the button while it is interactable).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;

    public void HandlePointerClick(PointerEventData data)
    {
        if (IsUsable)
        {
            OnClick?.Invoke();
        }
    }

    /// <summary>Raises the click as if the player clicked (for keyboard shortcuts and tests).</summary>
    public void Press()
    {
        if (IsUsable)
        {
            OnClick?.Invoke();
        }
    }
}

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>. Pressing or dragging sets the value
/// from the pointer; <see cref="FillRect"/> spans up to the value, <see cref="HandleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Value as 0..1 between the bounds.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + ((MaxValue - MinValue) * value);
    }

    public event Action<float>? OnValueChanged;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void HandleDrag(PointerEventData data)
    {
        if (IsUsable && IsPressed)
        {
            NormalizedValue = NormalizedX(data.Position, this.Rect());
        }
    }

    protected internal override void OnCreated() => UpdateVisuals();

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(MinValue, MaxValue);
        var high = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (value == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect != null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0f);
            HandleRect.AnchorMax = new Vector2(t, 1f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>An on/off switch: a click flips it; <see cref="Graphic"/> (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public event Action<bool>? OnValueChanged;

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void HandlePointerClick(PointerEventData data)
    {
        if (IsUsable)
        {
            IsOn = !_isOn;
        }
    }

    protected internal override void OnCreated() => ShowState();

    private void Set(bool value, bool notify)
    {
        var changed = value != _isOn;
        _isOn = value;
        ShowState();
        if (changed && notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (Graphic != null)
        {
            Graphic.Enabled = _isOn;
        }
    }
}
