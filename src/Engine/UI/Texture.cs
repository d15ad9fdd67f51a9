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
        Pixels = rgba;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public byte[] Pixels { get; }

    /// <summary>Host-side handle (the GPU upload); the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Decodes a PNG or JPEG file's bytes.</summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(name, img.Width, img.Height, img.Data);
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
