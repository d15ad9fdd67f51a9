using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>A view that turns the mouse wheel into its own kind of scrolling (a strip paged sideways, say).</summary>
public interface IWheelHandler
{
    /// <summary>Notches turned: positive away from the user.</summary>
    void OnWheel(float notches);
}

/// <summary>
/// A vertical scroll view: its own rectangle is the window, <see cref="content"/> (anchored at the top) the
/// long sheet behind it. Dragging anywhere on it, buttons included, moves the sheet within its ends; a drag
/// never counts as a press of the button it started on.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content { get; set; }

    /// <summary>How far the sheet is scrolled, in canvas units from its top.</summary>
    public float scrollOffset { get; private set; }

    public float MaxOffset => content == null ? 0 : MathF.Max(0, content.rect.height - rectTransform.rect.height);

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => ScrollBy(-e.delta.Y);
    public void OnEndDrag(PointerEventData e) { }

    public void ScrollBy(float amount) => ScrollTo(scrollOffset + amount);

    public void ScrollTo(float offset)
    {
        scrollOffset = Math.Clamp(offset, 0, MaxOffset);
        if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, -scrollOffset);
    }

    /// <summary>A mouse wheel turned over a canvas point scrolls the view under it (its nearest enclosing one).</summary>
    public static bool Wheel(Runtime runtime, Vector2 canvasPoint, float notches)
    {
        for (var go = runtime.Events.RaycastUI(canvasPoint); go != null; go = go.Parent)
        {
            if (go.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } view)
            {
                view.ScrollBy(-notches * WHEEL_STEP);
                return true;
            }
            foreach (var component in go.Components)
                if (component is IWheelHandler handler && component.isActiveAndEnabled)
                {
                    handler.OnWheel(notches);
                    return true;
                }
        }
        return false;
    }

    /// <summary>Canvas units per wheel notch: about one row of a list.</summary>
    public const float WHEEL_STEP = 120;

    public override void LateUpdate()
    {
        // The sheet may have shrunk (rows removed): keep it within its ends.
        if (scrollOffset > MaxOffset) ScrollTo(MaxOffset);
    }
}
