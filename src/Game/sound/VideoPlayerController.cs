using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Sound;

/// <summary>
/// The full-screen introduction video. It is played as a frames video (pictures shown in time, plus a sound
/// on the sound service's video channel) by the engine's <see cref="VideoPlayer"/>, attached to "Main Camera".
/// A video that cannot be read ends at once, so the menu waiting on it goes on.
/// </summary>
public sealed class VideoPlayerController : Component
{
    public const string ASSETS_ENV = "PIMBARELLO_ASSETS";

    public const string INTRO_PATH = "video/intro.frames";

    /// <summary>The video file, relative to the read-only data folder.</summary>
    public string streamingAssetPath { get; set; } = INTRO_PATH;

    /// <summary>The read-only data folder; by default the shipped "assets" folder.</summary>
    public string? readOnlyDataFolder { get; set; }

    public bool isPlaying { get; private set; }
    public VideoPlayer? videoPlayer { get; private set; }

    private GameObject? _screen;

    public bool IsPlaying => isPlaying;
    public bool IsVideoPlayerPlaying => videoPlayer?.isPlaying ?? false;

    public override void Start()
    {
        var host = GameObject.Find("Main Camera");
        if (host == null)
        {
            Debug.LogWarning("VideoPlayerController: no \"Main Camera\" in the scene; the player goes on " + gameObject.name);
            host = gameObject;
        }
        videoPlayer = host.AddComponent<VideoPlayer>();
        videoPlayer.playOnAwake = false;
        videoPlayer.aspectRatio = VideoAspectRatio.FitInside;
        videoPlayer.url = Path.Combine(readOnlyDataFolder ?? DefaultReadOnlyDataFolder(), streamingAssetPath);
        videoPlayer.isLooping = false;
        videoPlayer.loopPointReached += _ => Stop();
        videoPlayer.SetTargetAudioSource(Sounds.Instance.GetVideoAudioSource());
        videoPlayer.targetImage = BuildScreen();
        videoPlayer.Prepare();
        Stop();
    }

    public void Play()
    {
        if (videoPlayer == null) return;
        _screen?.SetActive(true);
        isPlaying = true;
        videoPlayer.Play();
        if (!videoPlayer.isPlaying) Stop();
    }

    public void Stop()
    {
        videoPlayer?.Stop();
        isPlaying = false;
        _screen?.SetActive(false);
    }

    /// <summary>A black canvas above everything, with the picture fitted inside.</summary>
    private Image BuildScreen()
    {
        _screen = Ui.Canvas("VideoScreen", sortingOrder: 1000);
        Ui.Panel(_screen, "Black", Color.black, raycast: true).rectTransform.Stretch();
        var picture = Ui.Panel(_screen, "Picture", Color.white);
        picture.preserveAspect = true;
        picture.rectTransform.Stretch();
        return picture;
    }

    /// <summary>The shipped introduction, where a controller left as it is reads it.</summary>
    public static string DefaultIntroUrl() => Path.Combine(DefaultReadOnlyDataFolder(), INTRO_PATH);

    public static string DefaultReadOnlyDataFolder()
    {
        var overridden = Environment.GetEnvironmentVariable(ASSETS_ENV);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln"))) return Path.Combine(dir.FullName, "assets");
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
