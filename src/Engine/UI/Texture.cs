namespace Pimbarello.Engine;

/// <summary>
/// A picture in memory: RGBA pixels, top row first. The desktop host uploads it to the GPU on first use and
/// keeps the upload as long as the texture lives.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = rgba;
    }

    private Texture2D(string name, int width, int height, byte[] rgba, byte[] encoded) : this(name, width, height, rgba) => _encoded = encoded;

    /// <summary>
    /// A picture made from pixels (painted in code) that keeps them deflated until they are read, and lets them go
    /// again like a decoded one: painted pictures are made ahead, on a worker, and many wait long before their
    /// first draw (the mascot's faces, a menu's icons), a quarter of a megabyte each as plain pixels. Inflating
    /// one on its first upload is a fraction of a millisecond.
    /// </summary>
    public static Texture2D Packed(string name, int width, int height, byte[] rgba)
    {
        var texture = new Texture2D(name, width, height, rgba);
        var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(rgba);
        texture._packed = packed.ToArray();
        texture._pixels = null;
        return texture;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    private byte[]? _pixels;
    /// <summary>The file the picture was decoded from (bytes the bundle holds anyway), to decode it again after a release.</summary>
    private readonly byte[]? _encoded;

    /// <summary>Deflated pixels of a <see cref="Packed"/> picture.</summary>
    private byte[]? _packed;

    /// <summary>Bytes the picture holds while its pixels are let go: its file, or its deflated pixels.</summary>
    internal int HeldWhileReleased => _encoded?.Length ?? _packed?.Length ?? width * height * 4;

    /// <summary>The RGBA pixels; decoded again from the picture's file (or inflated) if they were let go.</summary>
    public byte[] Pixels => _pixels ??= _packed != null ? Inflate(_packed, width * height * 4) : Decode(name, _encoded!)._pixels!;

    private static byte[] Inflate(byte[] packed, int length)
    {
        var pixels = new byte[length];
        using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        inflate.ReadExactly(pixels);
        return pixels;
    }

    /// <summary>Whether the pixels are in memory now (false after <see cref="ReleasePixels"/>, until they are read).</summary>
    public bool PixelsHeld => _pixels != null;

    /// <summary>
    /// Lets go of the decoded pixels when they can be decoded again from the picture's file: a host calls it once
    /// the picture is on the GPU, where it is drawn from. A menu's backdrops are megabytes each, held twice
    /// otherwise. False (and nothing changes) for a picture made from pixels alone (a camera frame, a QR code)
    /// unless it was made <see cref="Packed"/>.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_encoded == null && _packed == null) return false;
        _pixels = null;
        return true;
    }

    /// <summary>Host-side handle (the GPU upload); the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Decodes a PNG or JPEG file's bytes.</summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(name, img.Width, img.Height, img.Data, encoded);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The picture {name} cannot be decoded: {ex.Message}", ex);
        }
    }
}

/// <summary>A texture drawn as a UI picture or a world sprite.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null) { this.texture = texture; this.name = name ?? texture.name; }
    public Texture2D texture { get; }
    public string name { get; }
    public float aspect => texture.height == 0 ? 1 : (float)texture.width / texture.height;
}
