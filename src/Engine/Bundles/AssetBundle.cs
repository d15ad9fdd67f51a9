using System.IO.Compression;
using System.Text;

namespace Pimbarello.Engine;

/// <summary>
/// A bundle of assets: a zip whose entries are the assets at their paths ("sounds/voice/vo_a1_2.ogg",
/// "pictures/words/chat_img.png"). The whole archive is read and checked when the bundle is opened, so a
/// truncated or corrupted file is refused as a whole before anything of it is used. An asset's bytes are read
/// from the archive when it is asked for, not held: a bundle opened from a file keeps only the file open
/// (the words alone are 12 MB the game would otherwise carry all session), one opened from bytes only those
/// bytes. Assets are decoded on first use and kept.
/// </summary>
public sealed class AssetBundle
{
    private const long MAX_EXPANSION = 1100;

    // Entries by path; the archive is shared, so reads of it take its lock (background decodes read too).
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly ZipArchive _zip;
    private readonly string[] _paths;
    // Written by the frame thread and by background decodes.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> _decoded = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, PendingDecode> _decoding = new(StringComparer.Ordinal);
    private int _decodes;

    private AssetBundle(string name, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, string[] paths)
    {
        this.name = name;
        _zip = zip;
        _entries = entries;
        _paths = paths;
    }

    public string name { get; }
    public int assetCount => _paths.Length;

    /// <summary>Opens a bundle from its bytes; <see cref="InvalidDataException"/> tells what is wrong with it.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException($"The bundle {name} is empty.");
        return Open(new MemoryStream(bytes, writable: false), name);
    }

    /// <summary>Opens a bundle file, kept open (and readable by others, removable) while the bundle is used.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 0, FileOptions.RandomAccess);
        if (file.Length == 0)
        {
            file.Dispose();
            throw new InvalidDataException($"The bundle {name} is empty.");
        }
        return Open(file, name);
    }

    private static AssetBundle Open(Stream archive, string name)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
            var entries = new Dictionary<string, ZipArchiveEntry>(zip.Entries.Count, StringComparer.Ordinal);
            var paths = new List<string>(zip.Entries.Count);
            var buffer = new byte[81920];
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue; // a folder entry
                if (entry.Length > int.MaxValue) throw new InvalidDataException($"The asset {entry.FullName} is too large.");
                // Sizes come from the archive itself: one damaged header must not make us reserve gigabytes.
                // Deflate never expands data more than about a thousandfold, and no entry outgrows the archive.
                if (entry.CompressedLength > archive.Length || entry.Length > entry.CompressedLength * MAX_EXPANSION + 1024)
                    throw new InvalidDataException($"The asset {entry.FullName} declares a size its data cannot hold.");
                Check(entry, buffer);
                // A path stored twice keeps its first copy, as lookups would.
                if (entries.TryAdd(entry.FullName, entry)) paths.Add(entry.FullName);
            }
            return new AssetBundle(name, zip, entries, paths.ToArray());
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException or ArgumentException or NotSupportedException)
        {
            if (zip != null) zip.Dispose(); else archive.Dispose();
            throw new InvalidDataException($"The bundle {name} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the entry through, checking its length and checksum, without keeping its bytes.</summary>
    private static void Check(ZipArchiveEntry entry, byte[] buffer)
    {
        var crc = new System.IO.Hashing.Crc32();
        long total = 0;
        using (var stream = entry.Open())
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > entry.Length) break;
                crc.Append(buffer.AsSpan(0, read));
            }
        }
        if (total != entry.Length) throw new EndOfStreamException($"The asset {entry.FullName} does not have the length it declares.");
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
            throw new InvalidDataException($"The asset {entry.FullName} is corrupted (checksum mismatch).");
    }

    /// <summary>The entry's bytes, read now and checked again (a file may have been damaged on disk since it was opened).</summary>
    private byte[] Read(ZipArchiveEntry entry)
    {
        var content = new byte[entry.Length];
        try
        {
            lock (_zip)
            {
                using var stream = entry.Open();
                stream.ReadExactly(content);
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException)
        {
            throw new InvalidDataException($"The asset {entry.FullName} of the bundle {name} cannot be read: {ex.Message}", ex);
        }
        if (System.IO.Hashing.Crc32.HashToUInt32(content) != entry.Crc32)
            throw new InvalidDataException($"The asset {entry.FullName} of the bundle {name} is corrupted (checksum mismatch).");
        return content;
    }

    /// <summary>Every asset path, in archive order.</summary>
    public string[] GetAllAssetNames() => (string[])_paths.Clone();

    /// <summary>The paths without a copy, for indexing.</summary>
    public IReadOnlyList<string> AssetPaths => _paths;

    public bool Contains(string path) => _entries.ContainsKey(path);

    /// <summary>The asset's bytes, read from the archive each time (a fresh array the caller may keep).</summary>
    public byte[]? LoadBytes(string path) => _entries.TryGetValue(path, out var entry) ? Read(entry) : null;

    /// <summary>
    /// The asset at <paramref name="path"/> as a sound, a picture, bytes or text; none when the bundle has no
    /// such asset. An asset that does not decode as the asked type throws <see cref="InvalidDataException"/>.
    /// </summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        if (!_entries.TryGetValue(path, out var entry)) return null;
        var cacheKey = typeof(T).Name + ":" + path;
        if (_decoded.TryGetValue(cacheKey, out var cached)) return (T)cached;
        if (_decoding.TryGetValue(cacheKey, out var pending))
        {
            // Asked for ahead: decoded here now if its worker has not begun it (rather than after the queue
            // before it), else waited for, never decoded a second time. One that failed is tried again, as
            // a file read may fail once and not twice.
            if (pending.TryRun() || !pending.Failed) return (T?)pending.Wait();
            _decoding.TryRemove(new KeyValuePair<string, PendingDecode>(cacheKey, pending));
        }
        return DecodeAndKeep<T>(path, entry, cacheKey);
    }

    private T DecodeAndKeep<T>(string path, ZipArchiveEntry entry, string cacheKey) where T : class
    {
        var decoded = Decode<T>(path, Read(entry));
        Interlocked.Increment(ref _decodes);
        // Two decodes of one asset may still race (a failed one tried again); the first stored is the one everyone gets.
        return (T)_decoded.GetOrAdd(cacheKey, decoded);
    }

    /// <summary>How many assets this bundle has decoded (each is decoded once, then kept).</summary>
    public int Decodes => Volatile.Read(ref _decodes);

    private static object Decode<T>(string path, byte[] bytes)
    {
        var key = Path.GetFileNameWithoutExtension(path);
        return typeof(T) == typeof(AudioClip) ? AudioClip.Decode(key, bytes)
            : typeof(T) == typeof(Texture2D) ? Texture2D.Decode(key, bytes)
            : typeof(T) == typeof(Sprite) ? new Sprite(Texture2D.Decode(key, bytes))
            : typeof(T) == typeof(string) ? Encoding.UTF8.GetString(bytes)
            : typeof(T) == typeof(byte[]) ? bytes
            : throw new NotSupportedException($"A bundle cannot load an asset as {typeof(T).Name}.");
    }

    /// <summary>
    /// The asset as <see cref="LoadAsset{T}"/> gives it, decoded on a worker thread: a long sound or a large
    /// picture decoded on the frame thread would stall the frame. The worker is the thread pool's, or one of
    /// <paramref name="queue"/>'s in its turn. Asking again for the same asset gives the same task; once done,
    /// <see cref="LoadAsset{T}"/> returns it from the cache at once, and asked for before it is done, it is
    /// decoded once all the same. The task fails with <see cref="InvalidDataException"/> when the asset does not decode.
    /// </summary>
    public Task<T?> LoadAssetInBackground<T>(string path, DecodeQueue? queue = null) where T : class
    {
        if (!_entries.TryGetValue(path, out var entry)) return Task.FromResult<T?>(null);
        var cacheKey = typeof(T).Name + ":" + path;
        if (_decoded.TryGetValue(cacheKey, out var cached)) return Task.FromResult((T?)cached);
        if (_decoding.TryGetValue(cacheKey, out var known)) return ((PendingDecode<T>)known).Task;
        var pending = new PendingDecode<T>(() => DecodeAndKeep<T>(path, entry, cacheKey));
        var stored = _decoding.GetOrAdd(cacheKey, pending);
        if (stored != pending) return ((PendingDecode<T>)stored).Task;
        Interlocked.Increment(ref _decodesInFlight);
        if (queue != null) queue.Enqueue(() => pending.TryRun());
        else ThreadPool.UnsafeQueueUserWorkItem(static p => p.TryRun(), pending, preferLocal: false);
        return pending.Task;
    }

    /// <summary>A decode asked for ahead, run once by whoever claims it first: its worker, or a frame that needs it now.</summary>
    private abstract class PendingDecode
    {
        private int _claimed;

        /// <summary>Runs the decode unless it was claimed already; whether this call ran it.</summary>
        public bool TryRun()
        {
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
            try { Run(); }
            finally { Interlocked.Decrement(ref _decodesInFlight); }
            return true;
        }

        protected abstract void Run();
        public abstract bool Failed { get; }
        /// <summary>The decoded asset, once there (waits for the worker running it); rethrows its failure.</summary>
        public abstract object? Wait();
    }

    private sealed class PendingDecode<T>(Func<T> decode) : PendingDecode where T : class
    {
        private readonly TaskCompletionSource<T?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<T?> Task => _done.Task;
        public override bool Failed => _done.Task.IsFaulted;
        public override object? Wait() => _done.Task.GetAwaiter().GetResult();

        protected override void Run()
        {
            try { _done.SetResult(decode()); }
            catch (Exception ex) { _done.SetException(ex); }
        }
    }

    /// <summary>
    /// Whether the asset was asked for as <typeparamref name="T"/>, decoded already or on a worker now: what the
    /// read-ahead of a screen has set going, which the screen's own load then finds (or waits less for).
    /// </summary>
    public bool IsDecodedOrDecoding<T>(string path) where T : class
    {
        var cacheKey = typeof(T).Name + ":" + path;
        return _decoded.ContainsKey(cacheKey) || _decoding.ContainsKey(cacheKey);
    }

    private static int _decodesInFlight;

    /// <summary>
    /// Decodes started on workers and not finished yet, over every bundle. A screen is not settled while one is
    /// on its way: its result lands on a later frame (the menu music starts, a map picture appears).
    /// </summary>
    public static int DecodesInFlight => Volatile.Read(ref _decodesInFlight);
}
