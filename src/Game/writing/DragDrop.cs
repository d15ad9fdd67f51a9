using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Writing;

/// <summary>
/// Drags a floating copy of a key: the copy is made under the nearest canvas, drawn above everything and
/// let through by the pointer, so the slot under the finger receives the drop. The key itself stays put.
/// </summary>
public sealed class Drag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public event Action<GameObject>? OnDragBegin;

    public Template? dragTemplate { get; set; }
    public RectTransform? draggingPlane { get; private set; }
    public GameObject? dragObject { get; private set; }
    public RectTransform? dragTransform { get; private set; }

    public void OnBeginDrag(PointerEventData e)
    {
        var canvas = UIHelper.FindInParents<Canvas>(gameObject);
        if (canvas == null || dragTemplate == null) return;
        dragObject = dragTemplate.Instantiate(canvas.gameObject);
        dragObject.SetAsLastSibling();
        dragTransform = dragObject.rectTransform;
        if (dragObject.GetComponent<CanvasGroup>() is { } group) group.blocksRaycasts = false;
        Place(e);
        OnDragBegin?.Invoke(dragObject);
    }

    public void OnDrag(PointerEventData e) => Place(e);

    public void OnEndDrag(PointerEventData e)
    {
        if (dragObject == null) return;
        GameObject.Destroy(dragObject);
        dragObject = null;
        dragTransform = null;
    }

    /// <summary>Puts the copy's centre under the pointer, in the plane of the rectangle the pointer is over.</summary>
    private void Place(PointerEventData e)
    {
        if (e.hovered?.rectTransform is { } over) draggingPlane = over;
        if (dragTransform == null || draggingPlane == null) return;
        // Canvas units are the plane of every rectangle here: the projection is the pointer position itself.
        dragTransform.Place(Vector2.Zero, e.position, dragTransform.sizeDelta, new Vector2(0.5f, 0.5f));
    }

    public override void OnDestroy()
    {
        if (dragObject != null) GameObject.Destroy(dragObject);
    }
}

/// <summary>A target that reports what was dropped on it: itself and the object the drag began on.</summary>
public sealed class DropSlot : Component, IDropHandler
{
    public event Action<DropSlot, GameObject>? OnObjectDrop;

    public void OnDrop(PointerEventData e)
    {
        if (e.pointerDrag == null) return;
        OnObjectDrop?.Invoke(this, e.pointerDrag);
    }
}

/// <summary>A small picture telling the help level; hidden when the level gives no help of its kind.</summary>
public sealed class HelpImage : Component
{
    public Sprite?[] helpSprites { get; set; } = Array.Empty<Sprite?>();
    public Image? image { get; private set; }

    public override void Awake() => image = GetComponent<Image>();

    public void SetHelpLevel(int level, bool enabled)
    {
        image ??= GetComponent<Image>();
        if (image != null) image.sprite = level >= 0 && level < helpSprites.Length ? helpSprites[level] : null;
        gameObject.SetActive(enabled);
    }
}
