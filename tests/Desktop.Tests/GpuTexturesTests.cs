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

    [Fact]
    public void Bled_copies_land_one_a_frame_each_picture_drawn_from_its_first_upload_meanwhile()
    {
        var pictures = new GpuTextures();
        // A copy the worker could not make leaves the first upload in place without a call to the GPU.
        var done = Task.FromException<(byte[] Pixels, int Levels)>(new InvalidOperationException("not bled"));
        var skies = Enumerable.Range(1, 3).Select(i =>
        {
            var texture = new Engine.Texture2D("sky" + i, 2, 2, new byte[16]);
            texture.HostHandle = pictures.Uploading(new Raylib_cs.Texture2D { Id = (uint)i, Width = 2, Height = 2 }, done);
            return texture;
        }).ToList();
        Assert.Equal(3, pictures.Pending);

        var pending = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            Assert.Equal([1u, 2u, 3u], skies.Select(t => pictures.Get(t).Id).ToArray());
            pending.Add(pictures.Pending);
            pictures.EndFrame();
        }
        Assert.Equal([2, 1, 0, 0], pending);
    }
}
