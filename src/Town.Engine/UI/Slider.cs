/*
 * Turns a pointer position into a value within a range and shows it by moving anchors. Press and
 * drag both go through SetFromPointer, which sets NormalizedValue, then Value, and ends in Set,
 * where the value is clamped, stored, drawn and announced. The bounds are plain properties, so a
 * change to them shows at the next Set or when the control is enabled.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider; the fill and handle follow it.</summary>
public class Slider : Selectable, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// Equal bounds read as 0, which avoids dividing by zero. With bounds 10 and 20, setting 0.25
    /// stores 12.5 through Value, so listeners are told.
    /// </summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are put in order
        // first.
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but still redraws, as bounds, direction or rects may
        // have changed since.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify && GameObjectOrNull != null) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0, 1);
        // RightToLeft at 0.25 gives n = 0.75: the fill spans 0.75 to 1 and the handle stands at
        // 0.75.
        if (Reversed) n = 1 - n;
        if (FillRect != null)
        {
            if (Axis == 0) { FillRect.AnchorMin = FillRect.AnchorMin with { X = Reversed ? n : 0 }; FillRect.AnchorMax = FillRect.AnchorMax with { X = Reversed ? 1 : n }; }
            else { FillRect.AnchorMin = FillRect.AnchorMin with { Y = Reversed ? n : 0 }; FillRect.AnchorMax = FillRect.AnchorMax with { Y = Reversed ? 1 : n }; }
        }
        if (HandleRect != null)
        {
            if (Axis == 0) { HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n }; HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n }; }
            else { HandleRect.AnchorMin = HandleRect.AnchorMin with { Y = n }; HandleRect.AnchorMax = HandleRect.AnchorMax with { Y = n }; }
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        var local = track.InverseTransformPoint(new Vector3(screen, 0));
        var r = track.Rect;
        // In a track with X -100 and width 200, a local X of 50 gives 0.75, or 0.25 when reversed.
        var n = Axis == 0 ? (local.X - r.X) / r.Width : (local.Y - r.Y) / r.Height;
        if (Reversed) n = 1 - n;
        NormalizedValue = Math.Clamp(n, 0, 1);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    internal override void EngineEnable() => UpdateVisuals();
}
