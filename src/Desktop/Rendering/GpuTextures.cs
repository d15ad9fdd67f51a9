using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Uploads engine textures to the GPU on first use and keeps each upload on the texture itself. The edge
/// bleeding a picture needs (<see cref="AlphaBleed"/>) costs a tenth of a second for a wide scenery layer, so it
/// runs on a worker: the picture is uploaded at once as it is, and uploaded again, bled, on the first frame after
/// the worker finished, with its smaller levels (<see cref="MipChain"/>), made there too rather than by the driver.
/// For a few frames its cut-out edges may show a faint dark rim, and shrunk it is drawn from its own size only;
/// never a missing picture.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Upload
    {
        public Texture2D Texture;
        public Task<(byte[] Pixels, int Levels)>? Bleeding;
    }

    private readonly List<Upload> _uploads = new();

    /// <summary>An upload already made, as the host keeps it on a texture (tests of the steady path use it).</summary>
    internal static object Uploaded(Texture2D gpu) => new Upload { Texture = gpu };

    /// <summary>A first upload whose bled copy is on its way (tests of the per-frame budget use it).</summary>
    internal object Uploading(Texture2D gpu, Task<(byte[] Pixels, int Levels)> bleeding)
    {
        _bleeding++;
        return new Upload { Texture = gpu, Bleeding = bleeding };
    }
    private int _bleeding;

    /// <summary>
    /// Bled copies uploaded in one frame; the others wait for the next frames, drawn from their first upload. A wide
    /// picture's copy with its levels is 8–10 ms of the frame thread under a software renderer: the map's six skies
    /// all landing in one frame made it 50–110 ms.
    /// </summary>
    internal const int REPLACES_PER_FRAME = 1;
    private int _replacedThisFrame;

    /// <summary>The frame is drawn: the next one may upload bled copies again.</summary>
    public void EndFrame() => _replacedThisFrame = 0;

    /// <summary>Pictures whose bled copy is not on the GPU yet.</summary>
    public int Pending => _bleeding;

    public Texture2D Get(Engine.Texture2D texture)
    {
        if (texture.HostHandle is Upload known)
        {
            if (known.Bleeding is { IsCompleted: true } done && _replacedThisFrame < REPLACES_PER_FRAME)
            {
                _replacedThisFrame++;
                Replace(known, done);
            }
            return known.Texture;
        }
        return First(texture);
    }

    /// <summary>
    /// The first upload, apart: its worker's lambda captures locals, and a method with such a capture makes the
    /// closure on entry, on every call, even those that return early (every picture of every frame).
    /// </summary>
    private Texture2D First(Engine.Texture2D texture)
    {
        // Its smaller levels come with the bled copy, made on the worker too: until then it is drawn from its own size.
        var upload = new Upload { Texture = Load((texture.Pixels, 1), texture.width, texture.height) };
        var pixels = texture.Pixels;
        var (width, height) = (texture.width, texture.height);
        upload.Bleeding = Task.Run(() => MipChain.Build(AlphaBleed.Apply(pixels, width, height), width, height));
        _bleeding++;
        texture.HostHandle = upload;
        // Drawn from the GPU's copy from now on (the worker keeps its own reference while it bleeds); whoever
        // reads the pixels again gets them decoded afresh.
        texture.ReleasePixels();
        _uploads.Add(upload);
        return upload.Texture;
    }

    /// <summary>Waits for every bleeding in progress and uploads the results: a screenshot shows the finished pictures.</summary>
    public void FinishPending()
    {
        foreach (var u in _uploads)
            if (u.Bleeding is { } bleeding)
            {
                // Waiting is what a screenshot wants: the picture must be the finished one.
                ((IAsyncResult)bleeding).AsyncWaitHandle.WaitOne();
                Replace(u, bleeding);
            }
    }

    private void Replace(Upload upload, Task<(byte[] Pixels, int Levels)> bleeding)
    {
        upload.Bleeding = null;
        _bleeding--;
        // A picture the worker could not bleed keeps its first upload.
        if (!bleeding.IsCompletedSuccessfully) return;
        var bled = bleeding.GetAwaiter().GetResult();
        var old = upload.Texture;
        upload.Texture = Load(bled, old.Width, old.Height);
        Raylib.UnloadTexture(old);
    }

    /// <summary>A picture's upload, as every picture is made on the GPU (the warm-up makes its own the same way).</summary>
    internal static Texture2D Load((byte[] Pixels, int Levels) chain, int width, int height)
    {
        Texture2D gpu;
        fixed (byte* pixels = chain.Pixels)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, chain.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Repeating would let the smoothing at one edge pick up the opposite edge.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var u in _uploads) Raylib.UnloadTexture(u.Texture);
        _uploads.Clear();
    }
}
