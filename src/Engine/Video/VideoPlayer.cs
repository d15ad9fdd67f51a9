using System.Globalization;
using System.Text.Json;

namespace Pimbarello.Engine;

public enum VideoAspectRatio { NoScaling, FitInside, Stretch }

/// <summary>
/// Plays a "frames" video: a zip holding "video.json" ({"fps": 12}), its pictures "frames/*.png" (shown in name
/// order) and optionally its sound "sound.ogg" or "sound.wav". Frames follow game time, like sounds do, so a
/// video runs the same with or without a window; the current frame is shown on <see cref="targetImage"/>.
/// Each frame is decoded once and kept: the desktop uploads a texture once per picture, so reusing the frames
/// keeps a replay from uploading them again. Frames videos are meant to be short and small.
/// </summary>
public sealed class VideoPlayer : Component
{
    public const string MANIFEST = "video.json";

    private AssetBundle? _file;
    private string[] _frames = Array.Empty<string>();
    private Sprite?[] _sprites = Array.Empty<Sprite?>();
    private AudioClip? _sound;
    private AudioSource? _audio;
    private double _startedAt;

    public string url { get; set; } = "";
    public bool playOnAwake { get; set; } = true;
    public bool isLooping { get; set; }
    public VideoAspectRatio aspectRatio { get; set; } = VideoAspectRatio.FitInside;
    public Image? targetImage { get; set; }

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public float frameRate { get; private set; }
    public int frameCount => _frames.Length;
    public long frame { get; private set; } = -1;
    public double length => frameRate <= 0 ? 0 : _frames.Length / (double)frameRate;
    public double time => isPlaying ? Runtime.Time.timeAsDouble - _startedAt : 0;

    /// <summary>Raised when a video that does not loop reaches its end.</summary>
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    public void SetTargetAudioSource(AudioSource? source) => _audio = source;

    public override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Reads and checks the file; a file that is missing or damaged is reported through <see cref="errorReceived"/>.</summary>
    public void Prepare()
    {
        if (isPrepared) return;
        try
        {
            if (!File.Exists(url)) throw new FileNotFoundException("The video " + url + " does not exist.");
            var file = AssetBundle.LoadFromFile(url);
            var manifest = file.LoadAsset<string>(MANIFEST) ?? throw new InvalidDataException("The video " + url + " has no " + MANIFEST + ".");
            using var json = JsonDocument.Parse(manifest);
            var fps = json.RootElement.TryGetProperty("fps", out var f) && f.TryGetSingle(out var v) ? v : 0;
            if (fps is <= 0 or > 240) throw new InvalidDataException("The video " + url + " gives no usable frame rate.");
            var frames = file.AssetPaths.Where(p => p.StartsWith("frames/", StringComparison.Ordinal) && p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).ToArray();
            if (frames.Length == 0) throw new InvalidDataException("The video " + url + " has no frame.");
            var soundPath = new[] { "sound.ogg", "sound.wav" }.FirstOrDefault(file.Contains);
            _sound = soundPath == null ? null : file.LoadAsset<AudioClip>(soundPath);
            _file = file;
            _frames = frames;
            _sprites = new Sprite?[frames.Length];
            frameRate = fps;
            isPrepared = true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError("VideoPlayer: " + ex.Message);
            errorReceived?.Invoke(this, ex.Message);
        }
    }

    public void Play()
    {
        Prepare();
        if (!isPrepared) return;
        isPlaying = true;
        _startedAt = Runtime.Time.timeAsDouble;
        frame = -1;
        ShowFrame(0);
        if (_audio != null && _sound != null)
        {
            _audio.clip = _sound;
            _audio.loop = false;
            _audio.Play();
        }
    }

    public void Stop()
    {
        isPlaying = false;
        frame = -1;
        if (_audio != null && _audio.clip == _sound) _audio.Stop();
    }

    public override void Update()
    {
        if (!isPlaying) return;
        var elapsed = Runtime.Time.timeAsDouble - _startedAt;
        if (elapsed + 1e-9 >= length)
        {
            if (isLooping)
            {
                Play();
                return;
            }
            isPlaying = false;
            loopPointReached?.Invoke(this);
            return;
        }
        ShowFrame((long)Math.Floor(elapsed * frameRate + 1e-9));
    }

    private void ShowFrame(long index)
    {
        if (index == frame || _file == null) return;
        frame = index;
        if (targetImage == null) return;
        var path = _frames[index];
        targetImage.sprite = _sprites[index] ??= new Sprite(
            Texture2D.Decode(Path.GetFileNameWithoutExtension(path), _file.LoadBytes(path)!),
            "video frame " + index.ToString(CultureInfo.InvariantCulture));
        targetImage.preserveAspect = aspectRatio != VideoAspectRatio.Stretch;
    }
}
