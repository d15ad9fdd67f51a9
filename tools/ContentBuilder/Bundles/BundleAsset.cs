namespace Pimbarello.ContentBuilder.Bundles;

/// <summary>One file to store in a bundle. <see cref="LengthSeconds"/> is set for sounds only.</summary>
internal sealed record BundleAsset(string BundleId, string Path, byte[] Bytes, double? LengthSeconds = null)
{
    /// <summary>The name the game asks for: the last path segment without its extension, in lower case.</summary>
    public string Key => KeyOf(Path);

    public static string KeyOf(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return (dot > 0 ? file[..dot] : file).ToLowerInvariant();
    }
}
