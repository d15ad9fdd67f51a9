using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Session;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Paints a card with the colour being dragged over it, after a short stay. Letters are painted one after
/// another from the first; the last painted letter may be painted again.
/// </summary>
public sealed class OnEnterExer_3 : Component, IPointerEnterHandler
{
    public const string ORCHESTRATOR_NAME = "GameManager";

    private sealed class Shared { public int indexPreviousCaractere = -1; }

    /// <summary>Shared by all cards: the position of the last painted letter, −1 before any.</summary>
    public static int indexPreviousCaractere
    {
        get => Runtime.Current.State<Shared>().indexPreviousCaractere;
        set => Runtime.Current.State<Shared>().indexPreviousCaractere = value;
    }

    public LevelOrchestrator? o { get; set; }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!ColorDragEven.isOnDrag) return;
        StartCoroutine(Paint(ColorDragEven.colorDrag, ColorDragEven.indexDrag));
    }

    private IEnumerator Paint(Color colour, int index)
    {
        yield return new WaitForSeconds(1f);
        o ??= GameObject.Find(ORCHESTRATOR_NAME)?.GetComponent<LevelOrchestrator>();
        var card = GetComponent<CardManager>();
        if (card == null) yield break;
        var position = gameObject.GetSiblingIndex();
        bool authorised;
        if (indexPreviousCaractere + 1 == position)
        {
            indexPreviousCaractere = position;
            authorised = true;
        }
        else authorised = indexPreviousCaractere == position;

        if (authorised)
        {
            card.button.normalColor = colour;
            card.button.disabledColor = colour;
        }
        card.Manager?.SetCallbackExo3(card, authorised, index);
    }
}
