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

    public string name { get; }
    public int width { get; }
    public int height { get; }

    private byte[]? _pixels;
    /// <summary>The file the picture was decoded from (bytes the bundle holds anyway), to decode it again after a release.</summary>
    private readonly byte[]? _encoded;

    /// <summary>The RGBA pixels; decoded again from the picture's file if they were let go.</summary>
    public byte[] Pixels => _pixels ??= Decode(name, _encoded!)._pixels!;

    /// <summary>Whether the pixels are in memory now (false after <see cref="ReleasePixels"/>, until they are read).</summary>
    public bool PixelsHeld => _pixels != null;

    /// <summary>
    /// Lets go of the decoded pixels when they can be decoded again from the picture's file: a host calls it once
    /// the picture is on the GPU, where it is drawn from. A menu's backdrops are megabytes each, held twice
    /// otherwise. False (and nothing changes) for a picture made from pixels alone (a camera frame, a QR code).
    /// </summary>
    public bool ReleasePixels()
    {
        if (_encoded == null) return false;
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
