using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Uploads engine textures to the GPU on first use and keeps each upload on the texture itself.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Upload { public Texture2D Texture; }

    private readonly List<Upload> _uploads = new();

    public Texture2D Get(Engine.Texture2D texture)
    {
        if (texture.HostHandle is Upload known) return known.Texture;
        Texture2D gpu;
        fixed (byte* pixels = AlphaBleed.Apply(texture.Pixels, texture.width, texture.height))
        {
            var image = new Image { Data = pixels, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        // Repeating would let the smoothing at one edge pick up the opposite edge.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var upload = new Upload { Texture = gpu };
        texture.HostHandle = upload;
        // Drawn from the GPU's copy from now on; whoever reads the pixels again gets them decoded afresh.
        texture.ReleasePixels();
        _uploads.Add(upload);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var u in _uploads) Raylib.UnloadTexture(u.Texture);
        _uploads.Clear();
    }
}
