using System.Numerics;

namespace TwinRooms.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the control's rectangle.
/// The fill is stretched up to the value and the handle placed at it. The change event fires only on a
/// real change.
/// </summary>
public class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    private SliderDirection direction = SliderDirection.LeftToRight;

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    private RectTransform? fillRect;
    private RectTransform? handleRect;

    /// <summary>Stretched along the direction from the start up to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void OnPointerDown(Vector2 screenPoint) => MoveTo(screenPoint);
    protected internal override void OnDrag(Vector2 screenPoint) => MoveTo(screenPoint);

    private void MoveTo(Vector2 screenPoint)
    {
        var rect = GetComponent<RectTransform>()?.ScreenRect ?? default;
        var t = Direction switch
        {
            SliderDirection.LeftToRight => Fraction(screenPoint.X, rect.X, rect.Width),
            SliderDirection.RightToLeft => 1f - Fraction(screenPoint.X, rect.X, rect.Width),
            SliderDirection.BottomToTop => Fraction(screenPoint.Y, rect.Y, rect.Height),
            _ => 1f - Fraction(screenPoint.Y, rect.Y, rect.Height),
        };
        NormalizedValue = t;
    }

    private static float Fraction(float at, float start, float length) => length <= 0f ? 0f : Math.Clamp((at - start) / length, 0f, 1f);

    private void Set(float requested, bool notify)
    {
        var low = Math.Min(minValue, maxValue);
        var high = Math.Max(minValue, maxValue);
        var clamped = float.IsNaN(requested) ? low : Math.Clamp(requested, low, high);
        if (wholeNumbers)
        {
            // rounding may step past a bound that is not a whole number
            clamped = MathF.Round(clamped);
            if (clamped < low) clamped = MathF.Ceiling(low);
            else if (clamped > high) clamped = MathF.Floor(high);
        }
        var changed = clamped != value;
        value = clamped;
        // a new range moves the fill even when the value stays
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null)
        {
            var from = reversed ? 1f - t : 0f;
            var to = reversed ? 1f : t;
            fillRect.AnchorMin = vertical ? fillRect.AnchorMin with { Y = from } : fillRect.AnchorMin with { X = from };
            fillRect.AnchorMax = vertical ? fillRect.AnchorMax with { Y = to } : fillRect.AnchorMax with { X = to };
        }
        if (handleRect != null)
        {
            var at = reversed ? 1f - t : t;
            handleRect.AnchorMin = vertical ? handleRect.AnchorMin with { Y = at } : handleRect.AnchorMin with { X = at };
            handleRect.AnchorMax = vertical ? handleRect.AnchorMax with { Y = at } : handleRect.AnchorMax with { X = at };
        }
    }
}
