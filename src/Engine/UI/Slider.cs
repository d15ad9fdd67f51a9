/*
 * Keeps one number within two bounds and mirrors it in the anchors of an optional fill and handle.
 * Pointer and key input both go through the value setter, so clamping, layout and notification
 * happen in one place, Set. Pointer input is dropped while the slider is not usable, but code may
 * still assign the value then. Set the bounds before the value, since changing a bound alone
 * neither clamps nor moves anything.
 */
using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>
/// A horizontal slider: pressing or dragging along its track sets the value; the fill shows the part from the
/// minimum to the value and the handle sits at the value. Left and Right move it by a tenth when focused.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler, IKeyboardFocusable
{
    private float _value;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>
    /// An empty or reversed range gives 0, which also avoids dividing by zero.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;

    private void Set(float v, bool notify)
    {
        // Ordering the bounds first keeps Math.Clamp from throwing when the minimum exceeds the
        // maximum.
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        var changed = v != _value;
        _value = v;
        // Runs before the listeners, so they find the fill and handle already at the new value.
        Layout();
        if (changed && notify) onValueChanged.Invoke(_value);
    }

    private bool Usable => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);
    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    private void SetFromPointer(Vector2 canvasPoint)
    {
        if (!Usable) return;
        var r = rectTransform.worldRect;
        if (r.width <= 0) return;
        // With a track at x 200, 400 wide, a pointer at 300 gives 0.25; past either end it stays
        // at that end.
        var t = Math.Clamp((canvasPoint.X - r.x) / r.width, 0, 1);
        value = minValue + t * (maxValue - minValue);
    }

    public override void Awake() => Layout();

    private void Layout()
    {
        var t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1);
            // With no size delta the anchors alone set the fill's size; the handle below keeps its
            // own.
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = handleRect.anchorMax = new Vector2(t, 0.5f);
            handleRect.pivot = new Vector2(0.5f, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    public bool CanFocus => Usable;

    public bool OnKey(Key key)
    {
        // A range of 0 to 1 steps by 0.1; the setter stops a step that would pass an end.
        var step = (maxValue - minValue) / 10f;
        switch (key)
        {
            case Key.Left: value -= step; return true;
            case Key.Right: value += step; return true;
            case Key.Home: value = minValue; return true;
            case Key.End: value = maxValue; return true;
            default: return false;
        }
    }

    public void OnText(string text) { }
    public void OnFocusChanged(bool focused) { }
}
