using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Account;

/// <summary>
/// The popup that tells why the game is waiting (no internet, or the server not answering) and offers to
/// try again. It lives on its own canvas above every scene and survives scene loads; its retry button
/// hides it and sends the failed requests again, one after another.
/// </summary>
public sealed class LostNetworkManager : Component
{
    public const string NETWORK_LOST_MESSAGE = "Problème de connexion, veuillez vérifier votre connexion à Internet.";
    public const string SERVER_DOWN_MESSAGE = "Problème de connexion, veuillez réessayer plus tard. Si le problème persiste, contactez le support technique à ";
    public const int SORTING_ORDER = 1000;
    public const string PREVIEW_NETWORK_LOST = "lost-network";
    public const string PREVIEW_SERVER_DOWN = "server-down";

    public CanvasGroup popup = null!;
    public Text description = null!;
    public Button retryButton = null!;

    private Network? _network;

    public bool IsShown => popup.alpha > 0 && popup.blocksRaycasts;

    public static string ServerDownMessage(string supportEmail) => SERVER_DOWN_MESSAGE + supportEmail + ".";

    public override void Start()
    {
        _network = Network.Instance;
        _network.OnNetworkLost += ShowNetworkLost;
        _network.OnServerDown += ShowServerDown;
        retryButton.onClick.AddListener(OnRetryClic);
    }

    public override void OnDestroy()
    {
        if (_network == null) return;
        _network.OnNetworkLost -= ShowNetworkLost;
        _network.OnServerDown -= ShowServerDown;
    }

    public void ShowNetworkLost()
    {
        description.text = NETWORK_LOST_MESSAGE;
        Show();
    }

    public void ShowServerDown()
    {
        description.text = ServerDownMessage(Network.Instance.Settings.SupportEmail);
        Show();
    }

    public void Show()
    {
        popup.alpha = 1;
        popup.interactable = true;
        popup.blocksRaycasts = true;
    }

    public void Hide()
    {
        popup.alpha = 0;
        popup.interactable = false;
        popup.blocksRaycasts = false;
    }

    public void OnRetryClic()
    {
        Hide();
        StartCoroutine(Network.Instance.RetryFailedRequests());
    }

    /// <summary>The popup's template: a dimmed screen, a card with the message and a big retry button; hidden at first.</summary>
    public static LostNetworkManager Instantiate()
    {
        var canvas = Ui.Canvas("LostNetworkPopup", SORTING_ORDER);
        GameObject.DontDestroyOnLoad(canvas);
        var group = canvas.AddComponent<CanvasGroup>();

        // The dim layer takes every click while the popup is shown, so nothing behind it starts a new request.
        var dim = Ui.Panel(canvas, "Dim", Ui.Ink.WithAlpha(0.55f), raycast: true);
        dim.rectTransform.Stretch();

        var card = Ui.Panel(canvas, "Card", Ui.Cream, cornerRadius: 48, raycast: true);
        card.outlineColor = Ui.Orange;
        card.outlineWidth = 8;
        // Room for the server-down message's five lines with the wide reading spacing on.
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 740));

        var badge = Ui.Ellipse(card.gameObject, "Badge", Ui.Coral, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(170, 170));
        var mark = Ui.Label(badge.gameObject, "Mark", "!", 120, Color.white, bold: true);
        mark.rectTransform.Stretch();

        var title = Ui.Label(card.gameObject, "Title", "Oups !", 84, Ui.Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1100, 110), new Vector2(0.5f, 0.5f));

        var text = Ui.Label(card.gameObject, "Description", NETWORK_LOST_MESSAGE, 50, Ui.Ink);
        // The support address is the operator's setting, of any length: the text is drawn smaller rather than cut.
        text.shrinkToFit = true;
        text.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1360, 270), new Vector2(0.5f, 0.5f));

        var retry = Ui.Button(card.gameObject, "RetryButton", "Réessayer", Ui.Leaf, Color.white, 64, 50);
        retry.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(520, 140), new Vector2(0.5f, 0.5f));

        var manager = canvas.AddComponent<LostNetworkManager>();
        manager.popup = group;
        manager.description = text;
        manager.retryButton = retry;
        manager.Hide();
        return manager;
    }

    /// <summary>A scene that shows the popup over a plain backdrop, to look at it in the window.</summary>
    public static void BuildPreview(bool serverDown)
    {
        var canvas = Ui.Canvas("PreviewBackdrop");
        Backdrop.Build(canvas);
        var popup = FindOrMake();
        if (serverDown) popup.ShowServerDown(); else popup.ShowNetworkLost();
    }

    private static LostNetworkManager FindOrMake() => GameObject.FindObjectOfType<LostNetworkManager>() ?? Instantiate();
}
