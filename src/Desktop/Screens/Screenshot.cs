using Raylib_cs;

namespace Pimbarello.Desktop;

internal static class Screenshot
{
    /// <summary>Writes what has been drawn this frame to a PNG; 0 when written, 1 otherwise.</summary>
    public static int Save(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Shapes wait in the renderer's batch until the frame ends; push them out before reading pixels back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"The screenshot could not be written to {path}.");
                return 1;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Console.WriteLine($"Screenshot written to {path} ({image.Width}x{image.Height}).");
        return 0;
    }
}
