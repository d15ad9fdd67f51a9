using Pimbarello.Engine;
using QRCoder;
using ZXing;
using ZXing.Common;

namespace Pimbarello.Game.App;

/// <summary>
/// Writing and reading the profile-sharing QR code. The picture is written with a medium error correction and
/// the standard four-module quiet zone, so any phone camera or desktop reader finds it.
/// </summary>
public static class QrCodes
{
    public const int PICTURE_SIZE = 256;

    /// <summary>A PNG of the code, <see cref="PICTURE_SIZE"/> pixels square (or the nearest whole number of pixels per module above it).</summary>
    public static byte[] MakePng(string text, int size = PICTURE_SIZE)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix.Count; // quiet zone included
        var pixelsPerModule = Math.Max(1, size / modules);
        var png = new PngByteQRCode(data).GetGraphic(pixelsPerModule);
        return png;
    }

    public static Texture2D MakePicture(string text, int size = PICTURE_SIZE) => Scale(Texture2D.Decode("qr", MakePng(text, size)), size);

    /// <summary>The code's text, or none when the picture holds no readable QR code.</summary>
    public static string? Decode(Texture2D picture)
    {
        var luminance = new RGBLuminanceSource(picture.Pixels, picture.width, picture.height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
        };
        return reader.Decode(luminance)?.Text;
    }

    /// <summary>Nearest-neighbour scaling to a square: a code's modules stay sharp-edged.</summary>
    private static Texture2D Scale(Texture2D source, int size)
    {
        if (source.width == size && source.height == size) return source;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sx = x * source.width / size;
                var sy = y * source.height / size;
                Buffer.BlockCopy(source.Pixels, (sy * source.width + sx) * 4, pixels, (y * size + x) * 4, 4);
            }
        return new Texture2D(source.name, size, size, pixels);
    }
}
