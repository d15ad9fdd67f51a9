using Pimbarello.Desktop.Rendering;

namespace Pimbarello.Desktop.Tests;

public sealed class GpuTexturesTests
{
    [Fact]
    public void A_picture_already_on_the_gpu_is_found_without_allocating()
    {
        // Every picture of every frame goes through here: a closure made on entry was 64 bytes a frame in the window.
        var pictures = new GpuTextures();
        var texture = new Engine.Texture2D("chat_img", 2, 2, new byte[16]);
        var gpu = new Raylib_cs.Texture2D { Id = 7, Width = 2, Height = 2 };
        texture.HostHandle = GpuTextures.Uploaded(gpu);
        Assert.Equal(7u, pictures.Get(texture).Id);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) pictures.Get(texture);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
