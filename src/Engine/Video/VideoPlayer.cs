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

    /// <summary>
    /// Reads and checks the file; a file that is missing or damaged is reported through <see cref="errorReceived"/>.
    /// A file read ahead (<see cref="PrepareAhead"/>) or by an earlier player is taken as it is: a menu that
    /// builds its player each time it opens would otherwise check the archive and decode the sound again on the
    /// frame that opens it. One not read yet, or still being read on its worker, is read here and now.
    /// </summary>
    public void Prepare()
    {
        if (isPrepared) return;
        try
        {
            var file = VideoFile.Ready(url, out var ahead) ?? VideoFile.Remember(VideoFile.Load(url));
            preparedAhead = ahead;
            _file = file.Archive;
            _frames = file.Frames;
            _sound = file.Sound;
            _sprites = new Sprite?[file.Frames.Length];
            if (file.FirstFrame != null) _sprites[0] = new Sprite(file.FirstFrame, "video frame 0");
            frameRate = file.Fps;
            isPrepared = true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError("VideoPlayer: " + ex.Message);
            errorReceived?.Invoke(this, ex.Message);
        }
    }

    /// <summary>Whether <see cref="Prepare"/> found the file already read, by a worker or an earlier player.</summary>
    public bool preparedAhead { get; private set; }

    /// <summary>
    /// Reads the video at <paramref name="url"/> on a worker thread: its archive checked, its sound decoded, its
    /// first picture decoded. A player's <see cref="Prepare"/> then takes it, so the sound still starts with the
    /// first frame and neither is decoded on the frame that shows them. Asking again gives the same task; a read
    /// that failed is tried again (and reported) by the player's own <see cref="Prepare"/>.
    /// </summary>
    public static Task PrepareAhead(string url) => VideoFile.Ahead(url);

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

/// <summary>
/// A frames video read and checked once: its archive, frame names, rate, decoded sound and first picture.
/// Immutable once read, so players on different scenes share one; the archive's reads take its own lock.
/// </summary>
internal sealed class VideoFile
{
    private static readonly object _gate = new();
    // One read per file: on a worker (its task running, then its file set) or done on the frame thread.
    private static readonly Dictionary<string, Reading> _files = new(StringComparer.Ordinal);

    private sealed class Reading
    {
        public Task Work = Task.CompletedTask;
        public volatile VideoFile? File;
        public bool Failed => Work.IsFaulted;
        public bool Usable => File is { } file && file.IsCurrent();
    }

    private VideoFile(string path, long size, DateTime written, AssetBundle archive, string[] frames, float fps, AudioClip? sound, Texture2D? firstFrame)
    {
        Path = path;
        _size = size;
        _written = written;
        Archive = archive;
        Frames = frames;
        Fps = fps;
        Sound = sound;
        FirstFrame = firstFrame;
    }

    public string Path { get; }
    public AssetBundle Archive { get; }
    public string[] Frames { get; }
    public float Fps { get; }
    public AudioClip? Sound { get; }
    public Texture2D? FirstFrame { get; }
    private readonly long _size;
    private readonly DateTime _written;

    private static string Key(string url) => System.IO.Path.GetFullPath(url);

    public static Task Ahead(string url)
    {
        var key = Key(url);
        lock (_gate)
        {
            // Still reading, or read and unchanged: that read serves. Failed or outdated: read again.
            if (_files.TryGetValue(key, out var known) && (!known.Work.IsCompleted || known.Usable)) return known.Work;
            var reading = new Reading();
            reading.Work = Task.Run(() => { reading.File = Load(key); });
            _files[key] = reading;
            return reading.Work;
        }
    }

    /// <summary>The file as read before, when that read is finished, succeeded and the file has not changed since.</summary>
    public static VideoFile? Ready(string url, out bool found)
    {
        Reading? known;
        lock (_gate) _files.TryGetValue(Key(url), out known);
        // A failed read is read again by the caller, which reports it; its exception is looked at here so that
        // it is not raised again as unobserved.
        if (known is { Failed: true }) _ = known.Work.Exception;
        found = known is { Usable: true };
        return found ? known!.File : null;
    }

    /// <summary>Keeps a file read on the frame thread for the next player, unless a worker's read landed first.</summary>
    public static VideoFile Remember(VideoFile file)
    {
        lock (_gate)
        {
            if (_files.TryGetValue(file.Path, out var known) && known.Usable) return known.File!;
            _files[file.Path] = new Reading { File = file };
        }
        return file;
    }

    /// <summary>A file replaced or removed since it was read is read again (and a removed one reported missing).</summary>
    private bool IsCurrent()
    {
        var info = new FileInfo(Path);
        return info.Exists && info.Length == _size && info.LastWriteTimeUtc == _written;
    }

    public static VideoFile Load(string url)
    {
        var path = Key(url);
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("The video " + url + " does not exist.");
        var (size, written) = (info.Length, info.LastWriteTimeUtc);
        var file = AssetBundle.LoadFromFile(path);
        var manifest = file.LoadAsset<string>(VideoPlayer.MANIFEST) ?? throw new InvalidDataException("The video " + url + " has no " + VideoPlayer.MANIFEST + ".");
        using var json = JsonDocument.Parse(manifest);
        var fps = json.RootElement.TryGetProperty("fps", out var f) && f.TryGetSingle(out var v) ? v : 0;
        if (fps is <= 0 or > 240) throw new InvalidDataException("The video " + url + " gives no usable frame rate.");
        var frames = file.AssetPaths.Where(p => p.StartsWith("frames/", StringComparison.Ordinal) && p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal).ToArray();
        if (frames.Length == 0) throw new InvalidDataException("The video " + url + " has no frame.");
        var soundPath = new[] { "sound.ogg", "sound.wav" }.FirstOrDefault(file.Contains);
        var sound = soundPath == null ? null : file.LoadAsset<AudioClip>(soundPath);
        Texture2D? first;
        // A first picture that does not decode fails where every other frame would: when it is shown.
        try { first = Texture2D.Decode(System.IO.Path.GetFileNameWithoutExtension(frames[0]), file.LoadBytes(frames[0])!); }
        catch (InvalidDataException) { first = null; }
        return new VideoFile(path, size, written, file, frames, fps, sound, first);
    }
}
