using Pimbarello.Engine;

namespace Pimbarello.Game.Session;

/// <summary>The mascot's four faces.</summary>
public sealed class TiboFaces
{
    public Sprite? Explain { get; set; }
    public Sprite? Nice { get; set; }
    public Sprite? Sad { get; set; }
    public Sprite? Excited { get; set; }
}

// The shared exercise screen the orchestrator and the exercises show, hide and fill. The scene that builds
// the level sets these; the orchestrator tolerates a missing one so a bare level still runs its queue.
public sealed partial class LevelOrchestrator
{
    public Animator? panel { get; set; }
    public Animator? animButtonValidate { get; set; }
    public Animator? finish { get; set; }
    public Animator? exo3tuto { get; set; }

    public Text? instructions { get; set; }
    public Text? testNumber { get; set; }
    public Text? score { get; set; }
    public Text? studentName { get; set; }

    public Image? tibo { get; set; }
    public TiboFaces tiboConfig { get; set; } = new();

    public Button? end { get; set; }
    public Button? quit { get; set; }
    public Button? next { get; set; }
    public Button? reset { get; set; }
    public Button? help { get; set; }
    public Button? repeat { get; set; }

    public GameObject? flaskInstructions { get; set; }
    public GameObject? panelHelp { get; set; }
    public GameObject? panelSync { get; set; }
    public GameObject? Hands { get; set; }
    public GameObject? HandL { get; set; }
    public GameObject? HandR { get; set; }
    public GameObject? IntroPanel { get; set; }
    public GameObject? exitPanel { get; set; }

    public Image? Exo1Star { get; set; }
    public Image? Exo2Star { get; set; }
    public Image? Exo3Star { get; set; }
    public Image? Exo4Star { get; set; }
    public Sprite? Exo1StarLockedSprite { get; set; }
    public Sprite? Exo1StarUnlockedSprite { get; set; }
    public Sprite? Exo2StarLockedSprite { get; set; }
    public Sprite? Exo2StarUnlockedSprite { get; set; }
    public Sprite? Exo3StarLockedSprite { get; set; }
    public Sprite? Exo3StarUnlockedSprite { get; set; }
    public Sprite? Exo4StarLockedSprite { get; set; }
    public Sprite? Exo4StarUnlockedSprite { get; set; }

    public Sprite? nextSprite { get; set; }
    public Sprite? validateSprite { get; set; }

    /// <summary>The reward cards; the end panel plays the level's card sound.</summary>
    public Progression.CardCollectionAsset cards { get; set; } = Progression.CardCollectionAsset.Shipped();

    /// <summary>Spoken praise and comfort; only the sound names are used.</summary>
    public List<string> WinAudio { get; set; } = new();
    public List<string> LoseAudio { get; set; } = new();
}
