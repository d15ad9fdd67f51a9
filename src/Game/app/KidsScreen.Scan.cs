using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

/// <summary>
/// The scan of a shared profile. On a computer the "camera" is a picture of the code: a file dropped on the
/// window, or one whose path is given in the scan panel. Each picture is read once; a picture without a code
/// says so and the scan waits for the next one.
/// </summary>
public sealed partial class KidsScreen
{
    public const string SCANNING = "Recherche d'un code Profil en cours...";
    public const string WAITING_PICTURE = "Déposez ici l'image du code Profil, touchez « Choisir une image » ou écrivez le chemin du fichier.";
    public const string WAITING_CAMERA = "Montrez le code Profil à la caméra, ou déposez ici son image.";
    public const string IMPORTING = "Importation du profil en cours...";
    public const string UNKNOWN_CODE = "Désolé, je ne connais pas ce code.";
    public const string NO_CODE_IN_PICTURE = "Je ne trouve pas de code dans cette image. Essayez avec une autre image.";
    public const string PICTURE_UNREADABLE = "Cette image ne peut pas être lue. Choisissez une image PNG ou JPEG.";
    public const string IMPORT_ERROR = "Une erreur s'est produite ";
    public const string IMPORT_UNKNOWN = "Impossible de trouver le profil.";
    public const string SERVER_PROBLEM = "Problème interne du serveur, veuillez réessayer plus tard.";
    public const string IMPORT_DONE = "Bravo ! Le profil partagé a été ajouté à votre compte.";
    public const string CHOOSE_PICTURE = "Choisir une image";
    public const string CHOOSER_TITLE = "Choisir l'image du code Profil";
    public const string CHOOSER_LOOKING = "Recherche des images...";
    public const string CHOOSER_PICK = "Touchez l'image du code Profil. Les plus récentes sont en premier.";
    public const string CHOOSER_NONE = "Aucune image PNG ou JPEG dans vos dossiers Téléchargements, Images ou Bureau. Déposez l'image sur la fenêtre, ou écrivez son chemin.";
    public const int CHOOSER_ROWS = 4;
    /// <summary>Pictures offered at most: the newest are the likely ones, and the pages stay few.</summary>
    public const int CHOOSER_MAX = 40;

    public bool is_reading { get; private set; }
    public float interval_time { get; set; } = 0.1f;
    public float time_stamp { get; private set; }
    public Text? qrResultText { get; set; }
    public Image? cameraView { get; set; }
    public InputField? pathInput { get; set; }

    /// <summary>The picture the "camera" shows now; read on the next attempt.</summary>
    private Texture2D? _picture;
    private bool _cameraRunning;
    private Action? _stopCamera;
    private Action<IReadOnlyList<string>>? _onDrop;

    public GameObject? pictureChooser { get; set; }
    public Text? chooserHint { get; set; }
    public Button? previousPictures { get; set; }
    public Button? nextPictures { get; set; }
    internal readonly List<Button> _pictureRows = new();
    public IReadOnlyList<Button> PictureRows => _pictureRows;
    /// <summary>Where the chooser looks; the usual folders of this user unless a test says otherwise.</summary>
    public Func<IReadOnlyList<PictureFolder>>? pictureFolders { get; set; }
    public IReadOnlyList<PictureFile> OfferedPictures { get; private set; } = [];
    public int picturePage { get; private set; }
    public bool IsChoosingPicture => pictureChooser is { activeSelf: true };
    private int _chooserOpening;

    private IEnumerator StartCamera()
    {
        yield return new WaitForSeconds(0.11f);
        // A picture file needs no permission; the camera is "on" as soon as the panel listens for pictures.
        _cameraRunning = true;
        _picture = null;
        // Until a picture comes, the view shows what it waits for: a code.
        if (cameraView != null) { cameraView.sprite = MenuPictures.Load(MenuPictures.QR); cameraView.color = Color.white.WithAlpha(0.45f); }
        _onDrop ??= paths => { if (is_reading) ShowPictureFile(paths[0]); };
        FileDrops.Of(Runtime).Dropped -= _onDrop;
        FileDrops.Of(Runtime).Dropped += _onDrop;
        is_reading = true;
        // A real camera when the machine has one; its pictures take turns with dropped ones.
        _stopCamera = HostServices.Of(Runtime).StartCamera?.Invoke(picture => { if (is_reading) ShowPicture(picture, fromCamera: true); });
        if (qrResultText != null) qrResultText.text = SCANNING + "\n" + (_stopCamera != null ? WAITING_CAMERA : WAITING_PICTURE);
    }

    /// <summary>
    /// Opens the chooser over the scan card and lists the pictures on a worker (a slow disk never holds a frame);
    /// the rows fill in when the list is ready.
    /// </summary>
    public void OpenPictureChooser()
    {
        if (!is_reading || pictureChooser == null) return;
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        pictureChooser.SetActive(true);
        OfferedPictures = [];
        ShowPicturePage(0);
        if (chooserHint != null) chooserHint.text = CHOOSER_LOOKING;
        var dataFolder = Runtime.Application.persistentDataPath;
        var folders = pictureFolders ?? (() => PictureFiles.UsualFolders(
            System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile),
            System.Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            dataFolder));
        var opening = ++_chooserOpening;
        IReadOnlyList<PictureFile> found = [];
        var finding = Task.Run(() => { found = PictureFiles.Find(folders(), CHOOSER_MAX); });
        StartCoroutine(ListPictures(finding, () => found, opening));
    }

    private IEnumerator ListPictures(Task finding, Func<IReadOnlyList<PictureFile>> found, int opening)
    {
        while (!finding.IsCompleted) yield return null;
        // Closed, or opened again, meanwhile: that later opening shows its own list.
        if (opening != _chooserOpening || !IsChoosingPicture) yield break;
        if (finding.IsFaulted) Debug.LogWarning("Picture chooser: " + finding.Exception!.InnerException!.Message);
        OfferedPictures = finding.IsCompletedSuccessfully ? found() : [];
        ShowPicturePage(0);
        if (chooserHint != null) chooserHint.text = OfferedPictures.Count > 0 ? CHOOSER_PICK : CHOOSER_NONE;
    }

    /// <summary>Shows a page of the offered pictures: a row each, and an arrow only where there is a page to go to.</summary>
    public void ShowPicturePage(int page)
    {
        var pages = Math.Max(1, (OfferedPictures.Count + CHOOSER_ROWS - 1) / CHOOSER_ROWS);
        picturePage = Math.Clamp(page, 0, pages - 1);
        for (var i = 0; i < _pictureRows.Count; i++)
        {
            var index = picturePage * CHOOSER_ROWS + i;
            var row = _pictureRows[i];
            row.gameObject.SetActive(index < OfferedPictures.Count);
            if (index < OfferedPictures.Count) row.GetComponentInChildren<Text>(true)!.text = RowText(OfferedPictures[index]);
        }
        previousPictures?.gameObject.SetActive(picturePage > 0);
        nextPictures?.gameObject.SetActive(picturePage < pages - 1);
    }

    /// <summary>
    /// The file's name and the folder it is in, within the letters a row holds with the wider reading spacing on:
    /// a long name is shortened in its middle, keeping its end (a date, the extension), a long folder at its end.
    /// </summary>
    public static string RowText(PictureFile file)
    {
        const int ROW_LETTERS = 42, SEPARATOR = 5, FOLDER_LETTERS = 21;
        var folder = file.Folder.Length <= FOLDER_LETTERS ? file.Folder : file.Folder[..(FOLDER_LETTERS - 1)] + "…";
        var longest = ROW_LETTERS - SEPARATOR - folder.Length;
        var name = file.Name;
        if (name.Length > longest)
        {
            var end = Math.Min(12, longest / 2);
            name = name[..(longest - end - 1)] + "…" + name[^end..];
        }
        return name + "  ·  " + folder;
    }

    public void ChoosePictureRow(int row)
    {
        var index = picturePage * CHOOSER_ROWS + row;
        if (index < 0 || index >= OfferedPictures.Count) return;
        var file = OfferedPictures[index];
        ClosePictureChooser();
        pathInput?.SetTextWithoutNotify(file.Path);
        ShowPictureFile(file.Path);
    }

    public void ClosePictureChooser()
    {
        _chooserOpening++;
        pictureChooser?.SetActive(false);
    }

    private void StopScan()
    {
        ClosePictureChooser();
        StopCameraOnly();
        _cameraRunning = false;
        is_reading = false;
        _picture = null;
        if (_onDrop != null) FileDrops.Of(Runtime).Dropped -= _onDrop;
    }

    public override void OnDestroy()
    {
        if (_onDrop != null) FileDrops.Of(Runtime).Dropped -= _onDrop;
    }

    /// <summary>Puts a picture file in front of the "camera"; a file that is not a picture says so and changes nothing.</summary>
    public void ShowPictureFile(string? path)
    {
        if (!is_reading) return;
        path = path?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(path)) return;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var uri)) path = uri.LocalPath;
        Texture2D picture;
        try
        {
            var bytes = File.ReadAllBytes(path);
            picture = Texture2D.Decode(Path.GetFileName(path), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("QR picture " + ex.Message);
            if (qrResultText != null) qrResultText.text = PICTURE_UNREADABLE;
            return;
        }
        ShowPicture(picture);
    }

    public void ShowPicture(Texture2D picture) => ShowPicture(picture, fromCamera: false);

    private bool _pictureFromCamera;

    private void ShowPicture(Texture2D picture, bool fromCamera)
    {
        if (!is_reading) return;
        _picture = picture;
        _pictureFromCamera = fromCamera;
        if (cameraView != null) { cameraView.sprite = new Sprite(picture); cameraView.color = Color.white; }
    }

    private void UpdateScan()
    {
        if (!is_reading) return;
        time_stamp += Time.deltaTime;
        if (time_stamp <= interval_time) return;
        time_stamp = 0;
        if (!_cameraRunning || _picture == null) return;
        var picture = _picture;
        _picture = null;
        string? text;
        try { text = QrCodes.Decode(picture); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debug.LogWarning("QR decoding " + ex.Message);
            return;
        }
        if (text == null)
        {
            // A camera shows many pictures without a code on the way to one; only a chosen picture is answered.
            if (!_pictureFromCamera && qrResultText != null) qrResultText.text = NO_CODE_IN_PICTURE;
            return;
        }
        OnCodeFound(text);
        is_reading = false;
    }

    /// <summary>What a read code leads to: a shared profile is imported; any other address of the site opens in the browser.</summary>
    public void OnCodeFound(string text)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        StopCameraOnly();
        var a = Network.Instance.CurrentServerInfos.AccountAddress;
        var prefix = a + "/qr?t=";
        if (a.Length > 0 && text.StartsWith(prefix, StringComparison.Ordinal) && text.Length > prefix.Length)
        {
            if (text[prefix.Length] == 'p' && text.StartsWith(a + "/qr?t=p&c=", StringComparison.Ordinal))
            {
                if (qrResultText != null) qrResultText.text = IMPORTING;
                var token = text[(a.Length + 10)..];
                Accounts.ImportSharedStudent(token, OnImportAnswer);
                return;
            }
            WebHelper.Instance.OpenURL(text, false);
            ChangeState(KidsScreenState.chosekid);
            return;
        }
        ShowKidMessage(UNKNOWN_CODE);
        ChangeState(KidsScreenState.chosekid);
    }

    private void StopCameraOnly()
    {
        _cameraRunning = false;
        _picture = null;
        var stop = _stopCamera;
        _stopCamera = null;
        stop?.Invoke();
    }

    private void OnImportAnswer(APIErrorReponse? record, string? error)
    {
        string message;
        if (record == null) message = IMPORT_ERROR + error;
        else if (record.code == ApiCodes.UNKNOWN_TAG_ERROR) message = IMPORT_UNKNOWN;
        else if (record.code == ApiCodes.INTERNAL_SERVER_ERROR) message = SERVER_PROBLEM;
        // Any other refusal (a code with no token, say) is still a refusal: only an answer without error imported a profile.
        else if (!string.IsNullOrEmpty(error)) message = IMPORT_ERROR + error;
        else message = IMPORT_DONE;
        ShowKidMessage(message);
        RefreshKidList();
        ChangeState(KidsScreenState.chosekid);
    }

    private void ShowKidMessage(string message)
    {
        if (kidErrorText == null) return;
        kidErrorText.text = message;
        kidErrorText.gameObject.SetActive(true);
    }
}
