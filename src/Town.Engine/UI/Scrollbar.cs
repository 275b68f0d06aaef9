/*
 * Keeps a clamped value and handle size and shows them by setting the handle's anchors as
 * fractions of its parent, so the handle follows the track when that is resized. Value,
 * SetValueWithoutNotify and OnDrag all go through Set, which redraws and, except for the silent
 * call, raises OnValueChanged.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>A value from 0 to 1 shown by a handle of a given size along a track; dragging the handle changes it.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisuals();
        }
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        // Compared after clamping, so pushing further past an end neither redraws nor notifies.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify && GameObjectOrNull != null) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        // Reversed directions measure from the opposite end, because anchors grow rightwards and
        // upwards.
        var v = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1 - _value : _value;
        // The handle's start travels only over the part it does not cover: value 0.5 with size 0.2
        // spans 0.4 to 0.6.
        var start = v * (1 - _size);
        if (Axis == 0)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = start };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = start + _size };
        }
        else
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { Y = start };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { Y = start + _size };
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var track = (HandleRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        // Both the previous and the current pointer position are converted, so the step is in
        // track units whatever the canvas scale.
        var a = track.InverseTransformPoint(new Vector3(eventData.Position - eventData.Delta, 0));
        var b = track.InverseTransformPoint(new Vector3(eventData.Position, 0));
        // A track of 200 with size 0.2 leaves 160 of travel, so 16 units change the value by 0.1.
        // A handle that fills the track cannot move.
        var length = track.Rect.Size[Axis] * (1 - _size);
        if (length <= 0) return;
        var delta = (Axis == 0 ? b.X - a.X : b.Y - a.Y) / length;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) delta = -delta;
        Value += delta;
    }

    /// <summary>
    /// Puts the handle in place for the current value before any change arrives.
    /// </summary>
    internal override void EngineEnable() => UpdateVisuals();
}
