using System.Globalization;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Sound;

/// <summary>
/// "--say NAME NAME ...": a screen that plays the names as one directive, with its real timing, and shows
/// what each name resolved to, so a person can hear and check the robot's voice and the phoneme sounds.
/// </summary>
public static class SayScene
{
    public const string SCENE = "say";
    public const string OPTION = "--say";

    /// <summary>Registers the screen when the command line asks for it; its name is then the scene to open first.</summary>
    /// <exception cref="ArgumentException">The names are missing or malformed (the program refuses those before it starts).</exception>
    public static bool TryConfigure(Runtime runtime, IReadOnlyList<string> args, out string sceneName)
    {
        sceneName = "";
        if (!args.Contains(OPTION)) return false;
        var names = App.GameOptionsTable.Read(args).Values(OPTION);
        runtime.Scenes.Register(SCENE, () => Build(names));
        sceneName = SCENE;
        return true;
    }

    public static void Build(IReadOnlyList<string> names)
    {
        var canvas = Ui.Canvas("SayCanvas");
        Ui.Panel(canvas, "Background", Ui.Cream).rectTransform.Stretch();
        var title = Ui.Label(canvas, "Title", "Le robot dit :", 80, Ui.Ink, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1700, 110), new Vector2(0.5f, 0));

        var rows = new List<Text>();
        var rowHeight = Math.Min(110f, 640f / Math.Max(1, names.Count));
        for (var i = 0; i < names.Count; i++)
        {
            var row = Ui.Label(canvas, "Row" + i, names[i], Math.Min(64f, rowHeight * 0.55f), Ui.Ink, TextAnchor.MiddleLeft);
            row.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 190 + i * rowHeight), new Vector2(1700, rowHeight), new Vector2(0.5f, 0));
            rows.Add(row);
        }

        var status = Ui.Label(canvas, "Status", "", 48, Ui.Violet, bold: true);
        status.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-250, -110), new Vector2(1300, 120), new Vector2(0.5f, 0.5f));
        var replay = Ui.Button(canvas, "Replay", "Rejouer", Ui.Sun, Ui.Ink, 60);
        replay.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(620, -110), new Vector2(420, 150), new Vector2(0.5f, 0.5f));

        var screen = canvas.AddComponent<SayScreen>();
        screen.names = names.ToArray();
        screen.rows = rows;
        screen.status = status;
        screen.replay = replay;
    }
}

/// <summary>Plays the directive and follows it: the row being spoken is highlighted, the time shown.</summary>
public sealed class SayScreen : Component
{
    public string[] names = Array.Empty<string>();
    public List<Text> rows = new();
    public Text? status;
    public Button? replay;

    /// <summary>How often the directive has come to its end (its callback ran).</summary>
    public int Finished { get; private set; }

    private readonly List<string?> _clipOfRow = new();
    private double _startedAt;

    public override void Start()
    {
        var bundles = AssetBundleManager.Instance;
        if (!bundles.AreAllBundleLoaded())
        {
            var report = bundles.LoadLocalBundles();
            foreach (var (id, error) in report.Failed) Debug.LogError("say: bundle " + id + " refused: " + error);
        }
        var sounds = Sounds.Instance;
        for (var i = 0; i < names.Length; i++)
        {
            var lower = names[i].ToLowerInvariant();
            var (bundle, path) = sounds.Resolve(lower);
            var key = path == null ? null : AssetBundleManager.KeyOf(path);
            _clipOfRow.Add(key);
            if (i < rows.Count)
                rows[i].text = names[i] + "  —  " + (path == null ? "introuvable (une seconde de silence)" : bundle + " : " + path + (key != lower ? "  (son de secours)" : ""));
        }
        replay?.onClick.AddListener(Replay);
        Play();
    }

    public void Replay()
    {
        if (!Sounds.Instance.isDirectiveFinished) return;
        _startedAt = Time.timeAsDouble;
        Sounds.Instance.RepeatDirective();
    }

    private void Play()
    {
        _startedAt = Time.timeAsDouble;
        if (names.Length == 0)
        {
            if (status != null) status.text = "Donne des noms de sons : --say vo_a1_2 son_ch lettre_a";
            return;
        }
        Sounds.Instance.SetDirectiveFinishedAtEnd = true;
        Sounds.Instance.PlayDirective(() => Finished++, names);
    }

    public override void Update()
    {
        var sounds = Sounds.Instance;
        var speaking = sounds.voiceAudio.isPlaying ? sounds.voiceAudio.clip?.name : null;
        for (var i = 0; i < rows.Count; i++)
            rows[i].color = speaking != null && _clipOfRow[i] == speaking ? Ui.DeepLeaf : Ui.Ink;
        if (replay != null) replay.interactable = sounds.isDirectiveFinished && names.Length > 0;
        if (status == null || names.Length == 0) return;
        var seconds = (Time.timeAsDouble - _startedAt).ToString("0.0", CultureInfo.InvariantCulture);
        status.text = sounds.isDirectiveFinished ? "Terminé." : (speaking != null ? "On entend : " + speaking : "…") + "   " + seconds + " s";
    }
}
