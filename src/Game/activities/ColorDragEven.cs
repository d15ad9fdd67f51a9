using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Drags a colour button over the letters in exercise 3. Only the current colour and the next one may be
/// dragged, so syllables are coloured in order.
/// </summary>
public sealed class ColorDragEven : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private sealed class Shared
    {
        public bool isOnDrag;
        public Color colorDrag;
        public int indexDrag;
    }

    private static Shared S => Runtime.Current.State<Shared>();

    public static bool isOnDrag { get => S.isOnDrag; set => S.isOnDrag = value; }
    public static Color colorDrag { get => S.colorDrag; set => S.colorDrag = value; }
    public static int indexDrag { get => S.indexDrag; set => S.indexDrag = value; }

    public StartExerciceAction? exercice { get; set; }
    public int index { get; set; }
    public Vector2 originPositionGo { get; private set; }
    public GameObject? goDrag { get; private set; }

    public void OnBeginDrag(PointerEventData e)
    {
        var current = exercice?.exo3_currentColorIndex ?? 0;
        // A colour the exercise switched off (a colour beyond the word's syllables) is not taken either.
        var off = GetComponent<Button>() is { } button && !button.IsInteractable();
        if (index > current + 1 || index < current || off)
        {
            isOnDrag = false;
            return;
        }
        goDrag = gameObject;
        // The row's layout owns the anchored position; the drag moves the button by its local offset.
        originPositionGo = transform.localPosition;
        var image = GetComponent<Image>();
        if (image != null) image.raycastTarget = false;
        isOnDrag = true;
        colorDrag = image?.color ?? Color.white;
        indexDrag = GetComponent<ColorManager>()?.Id ?? index;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isOnDrag) return;
        // Centred under the pointer wherever it is, so the colour never drifts from the finger.
        var laidOut = rectTransform.rect.center - transform.localPosition;
        transform.localPosition = e.position - laidOut;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!isOnDrag) return;
        var image = GetComponent<Image>();
        if (image != null) image.raycastTarget = true;
        transform.localPosition = originPositionGo;
        isOnDrag = false;
    }
}
