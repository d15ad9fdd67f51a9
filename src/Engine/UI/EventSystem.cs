using System.Numerics;

namespace Pimbarello.Engine;

public sealed class PointerEventData
{
    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public GameObject? pointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerEnter { get; set; }
    public GameObject? hovered { get; set; }
    public bool dragging { get; set; }
    public bool used { get; set; }
}

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }

/// <summary>A 2D world object the pointer can hit (level scenes tap objects in the world).</summary>
public sealed class Collider2D : Component
{
    public Vector2 size { get; set; } = new(100, 100);
    public Vector2 offset { get; set; }
    public bool OverlapPoint(Vector2 world)
    {
        var c = transform.position + offset;
        var s = size * transform.lossyScale;
        return MathF.Abs(world.X - c.X) <= s.X / 2 && MathF.Abs(world.Y - c.Y) <= s.Y / 2;
    }
}

public enum PointerAction { Down, Move, Up }

/// <summary>
/// Turns raw pointer input, given in canvas units, into UI events: it finds the top-most graphic under the
/// pointer that catches rays, then the nearest handler on it or its parents. A click is a press and a
/// release on the same handler; a drag starts once the pointer moved past a small threshold.
/// </summary>
public sealed class EventSystem
{
    private const float DRAG_THRESHOLD = 10f;
    private readonly Runtime _runtime;
    private readonly Queue<(PointerAction Action, int Id, Vector2 Position)> _queue = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private GameObject? _hovered;
    private readonly PointerEventData _hoverEvent = new();

    internal EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The frame of the last press of any pointer, where it was, and whether a UI graphic caught it.</summary>
    public int LastPressFrame { get; private set; } = -1;
    public Vector2 LastPressPosition { get; private set; }
    public bool LastPressOverUI { get; private set; }

    /// <summary>Whether a pointer went down during the current frame (world taps are read this way).</summary>
    public bool PressedThisFrame => LastPressFrame == _runtime.Time.frameCount;

    public void Queue(PointerAction action, Vector2 canvasPosition, int pointerId = 0) => _queue.Enqueue((action, pointerId, canvasPosition));

    internal void DispatchQueued()
    {
        while (_queue.TryDequeue(out var ev)) Dispatch(ev.Action, ev.Id, ev.Position);
    }

    /// <summary>The top-most UI graphic under a canvas point, honouring canvas groups.</summary>
    public GameObject? RaycastUI(Vector2 point)
    {
        // The reverse of the painting order: the last painted is the first touched.
        var canvases = _runtime.Canvases.Roots;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitInTree(canvases[i].gameObject, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? HitInTree(GameObject go, Vector2 point)
    {
        if (!go.activeInHierarchy) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { enabled: true, blocksRaycasts: false }) return null;
        if (go.GetComponent<RectMask2D>() is { Clips: true } && !go.rectTransform!.ContainsPoint(point)) return null;
        for (var i = go.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitInTree(go.Children[i], point);
            if (hit != null) return hit;
        }
        var graphic = go.GetComponent<Graphic>();
        if (graphic is { isActiveAndEnabled: true, raycastTarget: true } && go.rectTransform is { } rt && rt.ContainsPoint(point))
            return go;
        return null;
    }

    /// <summary>The world collider under a world point, the last created on top.</summary>
    public Collider2D? OverlapPoint(Vector2 world)
    {
        var components = _runtime.Components;
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is Collider2D c && c.isActiveAndEnabled && c.OverlapPoint(world)) return c;
        return null;
    }

    private static T? HandlerFor<T>(GameObject? go) where T : class
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var components = g.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].isActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>The object's own first handler of a kind (enabled or not, as the press found it).</summary>
    private static T? First<T>(GameObject go) where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (!components[i].Destroyed && components[i] is T t) return t;
        return null;
    }

    private static GameObject? HandlerObject<T>(GameObject? go) where T : class => (HandlerFor<T>(go) as Component)?.gameObject;

    private void Dispatch(PointerAction action, int id, Vector2 position)
    {
        var hit = RaycastUI(position);
        UpdateHover(hit, position, id);
        switch (action)
        {
            case PointerAction.Down:
            {
                LastPressFrame = _runtime.Time.frameCount;
                LastPressPosition = position;
                LastPressOverUI = hit != null;
                var e = new PointerEventData { pointerId = id, position = position, pressPosition = position, hovered = hit };
                _pointers[id] = e;
                e.pointerPress = HandlerObject<IPointerClickHandler>(hit) ?? HandlerObject<IPointerDownHandler>(hit);
                HandlerFor<IPointerDownHandler>(hit)?.OnPointerDown(e);
                e.pointerDrag = HandlerObject<IDragHandler>(hit) ?? HandlerObject<IBeginDragHandler>(hit);
                break;
            }
            case PointerAction.Move:
            {
                if (!_pointers.TryGetValue(id, out var e)) return;
                e.delta = position - e.position;
                e.position = position;
                e.hovered = hit;
                if (e.pointerDrag != null && !e.dragging && Vector2.Distance(position, e.pressPosition) >= DRAG_THRESHOLD)
                {
                    e.dragging = true;
                    First<IBeginDragHandler>(e.pointerDrag)?.OnBeginDrag(e);
                }
                if (e.dragging && e.pointerDrag is { Destroyed: false })
                    First<IDragHandler>(e.pointerDrag)?.OnDrag(e);
                break;
            }
            case PointerAction.Up:
            {
                if (!_pointers.Remove(id, out var e)) return;
                e.delta = position - e.position;
                e.position = position;
                e.hovered = hit;
                if (e.pointerPress is { Destroyed: false } press)
                    First<IPointerUpHandler>(press)?.OnPointerUp(e);
                if (e.dragging)
                {
                    HandlerFor<IDropHandler>(hit)?.OnDrop(e);
                    if (e.pointerDrag is { Destroyed: false } drag)
                        First<IEndDragHandler>(drag)?.OnEndDrag(e);
                }
                else if (e.pointerPress is { Destroyed: false } pressed && HandlerObject<IPointerClickHandler>(hit) == pressed)
                {
                    First<IPointerClickHandler>(pressed)?.OnPointerClick(e);
                }
                break;
            }
        }
    }

    private void UpdateHover(GameObject? hit, Vector2 position, int id)
    {
        var enter = HandlerObject<IPointerEnterHandler>(hit);
        var exitTarget = HandlerObject<IPointerExitHandler>(hit);
        var current = enter ?? exitTarget;
        if (current == _hovered) return;
        // One object for every enter and exit: the pointer glides over buttons all the time, and a new one
        // each time would be garbage. Handlers read it during the call; they do not keep it.
        var e = _hoverEvent;
        e.pointerId = id;
        e.position = position;
        e.hovered = hit;
        e.pointerEnter = null;
        e.pointerDrag = null;
        e.pointerPress = null;
        e.delta = e.pressPosition = Vector2.Zero;
        e.dragging = e.used = false;
        if (_hovered is { Destroyed: false } old)
            First<IPointerExitHandler>(old)?.OnPointerExit(e);
        _hovered = current;
        e.pointerEnter = current;
        if (_pointers.TryGetValue(id, out var pressed)) e.pointerDrag = pressed.dragging ? pressed.pointerDrag : null;
        if (current != null) First<IPointerEnterHandler>(current)?.OnPointerEnter(e);
    }
}
