// Value controls (slider, toggle) and the rectangular mask that clips a subtree.
using System.Numerics;

namespace Moravane.Platform.UI;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    /// <summary>The fill: stretched from the start to the value (or, for a filled image, its fill amount set).</summary>
    public RectTransform? fillRect;
    /// <summary>The handle: anchored at the value along the slider.</summary>
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public UiEvent<float> onValueChanged = new();

    float _min, _max = 1, _value;
    bool _whole;
    Vector2 grabOffset;

    public float minValue { get => _min; set { if (_min == value) return; _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { if (_max == value) return; _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { if (_whole == value) return; _whole = value; Set(_value, true); } }
    /// <summary>Clamped to the range (and rounded with whole numbers); raises onValueChanged when it changes.</summary>
    public float value { get => Clamp(_value); set => Set(value, true); }
    /// <summary>The value as a fraction of the range (0..1).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        float old = _value;
        _value = nv;
        UpdateVisuals();
        if (notify && old != nv) onValueChanged.Invoke(nv);
    }

    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Lays the fill and handle out for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            var img = fillRect.GetComponent<Image>();
            if (img != null && img.type == Image.Type.Filled) { img.fillAmount = n; }
            else
            {
                var aMin = fillRect.anchorMin; var aMax = fillRect.anchorMax;
                if (Reversed) { Set(ref aMin, axis, 1 - n); Set(ref aMax, axis, 1); }
                else { Set(ref aMin, axis, 0); Set(ref aMax, axis, n); }
                fillRect.anchorMin = aMin; fillRect.anchorMax = aMax;
            }
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            var aMin = handleRect.anchorMin; var aMax = handleRect.anchorMax;
            float at = Reversed ? 1 - n : n;
            Set(ref aMin, axis, at); Set(ref aMax, axis, at);
            handleRect.anchorMin = aMin; handleRect.anchorMax = aMax;
        }
    }
    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
    protected internal override void LateUpdate() => UpdateVisuals();

    /// <summary>The rectangle the pointer is measured against: the handle's area, else the fill's, else the slider.</summary>
    RectTransform ClickRect()
        => handleRect?.parentRect ?? fillRect?.parentRect ?? GetComponent<RectTransform>()!;

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        grabOffset = Vector2.Zero;
        // Grabbing the handle keeps it under the pointer; pressing elsewhere jumps to the point.
        if (handleRect != null && handleRect.ContainsScreenPoint(e.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, e.position, null, out var local))
            grabOffset = local - handleRect.rect.center;
        else UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }

    void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect();
        var rtSelf = GetComponent<RectTransform>();
        if (area == null || rtSelf == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out var local)) return;
        // The grab offset is in the handle's space; turn it into the area's space through the canvas.
        if (grabOffset != Vector2.Zero && handleRect != null)
        {
            var hm = handleRect.localToCanvasMatrix;
            Matrix3x2.Invert(area.localToCanvasMatrix, out var inv);
            var d = Vector2.Transform(grabOffset, hm) - Vector2.Transform(Vector2.Zero, hm);
            local -= Vector2.TransformNormal(d, inv);
        }
        var r = area.rect;
        float n = Axis == 0 ? (r.width > 0 ? (local.X - r.x) / r.width : 0) : (r.height > 0 ? (local.Y - r.y) / r.height : 0);
        n = Mathf.Clamp01(n);
        normalizedValue = Reversed ? 1 - n : n;
    }
}

/// <summary>An on/off switch; a click flips it. The <see cref="graphic"/> (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    public ToggleGroup? group;
    public UiEvent<bool> onValueChanged = new();
    bool _isOn;
    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    void Set(bool v, bool notify)
    {
        if (_isOn == v) { UpdateGraphic(); return; }
        if (!v && group != null && !group.allowSwitchOff && group.ActiveCount(this) == 0 && isActiveAndEnabled) { UpdateGraphic(); return; }
        _isOn = v;
        if (v && group != null) group.TurnOthersOff(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(v);
    }
    void UpdateGraphic() { if (graphic != null && !graphic.IsDestroyed) graphic.enabled = _isOn; }

    protected internal override void OnEnable() { base.OnEnable(); group?.Add(this); UpdateGraphic(); }
    protected internal override void OnDisable() { base.OnDisable(); group?.Remove(this); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left || !IsInteractable() || !isActiveAndEnabled) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();
    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);
    internal int ActiveCount(Toggle except) => toggles.Count(t => t != except && t.isOn);
    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) { if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
    }
    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
}

/// <summary>Clips the children to this object's rectangle, in drawing and in pointer hits.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    internal override void OnAttached()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}
