/*
 * Shows the logged-in account's tag and recovery details on one strip, and passes presses on its
 * two halves to callbacks. Build makes both buttons and their labels, hands the labels to the
 * component and fills them with a first UpdateTexts. Nothing here watches the account, so
 * UpdateTexts or Init has to be called again when the account changes. Init has to run after
 * Awake, which resets both callbacks to null.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.App;

/// <summary>The account strip: the account's tag and the address it is saved under, or a warning that it is not saved.</summary>
public sealed class AccountInfos : Component
{
    public const string NOT_SAVED = "Compte non sauvegardé";

    public Text? tagText { get; set; }
    public Text? emailText { get; set; }
    public Color allGoodColor { get; set; } = Ui.LeafRim;
    public Color errorColor { get; set; } = Ui.CoralRim;
    private Action? _mail;
    private Action? _tag;

    public override void Awake() => Init(null, null);

    public void Init(Action? mail, Action? tag)
    {
        _mail = mail;
        _tag = tag;
        UpdateTexts();
    }

    public void UpdateTexts()
    {
        // Awake can get here before Build has set the labels. The early return makes that
        // harmless, and Build calls UpdateTexts itself once both are set.
        if (tagText == null || emailText == null) return;
        // InstanceOrNull looks the manager up without making one, so a missing manager takes the
        // logged-out branch.
        var accounts = AccountManager.InstanceOrNull;
        if (accounts is { IsLoggedIn: true })
        {
            // A null Account adds nothing to the string, which leaves a bare "#".
            tagText.text = "#" + accounts.Account?.tag;
            if (accounts.IsCurrentAccountRecoverable())
            {
                emailText.text = accounts.GetCurrentAccountRecoverableInfos();
                emailText.color = allGoodColor;
            }
            else
            {
                emailText.text = NOT_SAVED;
                emailText.color = errorColor;
            }
        }
        else
        {
            tagText.text = "#";
            emailText.text = "";
            emailText.color = errorColor;
        }
    }

    public void OnMailClic() => _mail?.Invoke();
    public void OnTagClic() => _tag?.Invoke();

    public static AccountInfos Build(GameObject parent, Vector2 anchor, Vector2 position)
    {
        var strip = Ui.Panel(parent, "AccountInfos", Color.white, 40);
        strip.outlineColor = Ui.Steel;
        strip.outlineWidth = 5;
        strip.rectTransform.Place(anchor, position, new Vector2(880, 100), anchor);
        var tagButton = Ui.Panel(strip.gameObject, "Tag", Color.clear, raycast: true);
        tagButton.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(330, 90), new Vector2(0, 0.5f));
        var tag = Ui.Label(tagButton.gameObject, "Text", "#", 36, Ui.Dusk, bold: true);
        tag.wrap = false;
        // A tag of ten wide letters (a W, an M) is wider than its box once the reading spacing is on.
        tag.shrinkToFit = true;
        tag.rectTransform.Stretch();
        var mailButton = Ui.Panel(strip.gameObject, "Mail", Color.clear, raycast: true);
        // Within the strip's width of 880, the tag box covers 10 to 340 and this one 350 to 870,
        // so the two press areas do not overlap.
        mailButton.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(350, 0), new Vector2(520, 90), new Vector2(0, 0.5f));
        var mail = Ui.Label(mailButton.gameObject, "Text", "", 36, Ui.CoralRim, bold: true);
        mail.wrap = false;
        mail.shrinkToFit = true;
        mail.rectTransform.Stretch();
        var infos = strip.gameObject.AddComponent<AccountInfos>();
        infos.tagText = tag;
        infos.emailText = mail;
        infos.UpdateTexts();
        // The listeners are the component's methods rather than the stored delegates, so a press
        // uses whatever the latest Init gave, and does nothing if that is null.
        tagButton.gameObject.AddComponent<Button>().onClick.AddListener(infos.OnTagClic);
        mailButton.gameObject.AddComponent<Button>().onClick.AddListener(infos.OnMailClic);
        return infos;
    }
}
