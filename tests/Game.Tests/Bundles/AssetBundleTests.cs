/*
 * Checks that an asset bundle, a zip of named assets, opens from memory or from a file, hands out
 * decoded sounds, pictures and texts, and refuses damaged data with InvalidDataException. The
 * tests share one small valid zip, Good, which they read, cut or clone but do not write into. The
 * memory tests open a byte array under a name given by the caller. The file tests write the bytes
 * into a temporary folder of their own, change the file there, and delete the folder in a finally
 * block.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Bundles;

public sealed class AssetBundleTests
{
    /// <summary>
    /// The listing test expects the three names back in this order. The picture's sides differ, 3
    /// by 2, so a swapped width and height would show.
    /// </summary>
    private static readonly byte[] Good = TestAssets.Zip(
        ("sounds/voice/vo_a1_2.wav", TestAssets.Wav(0.5)),
        ("pictures/words/chat_img.png", TestAssets.Png(3, 2)),
        ("texts/readme.txt", "bonjour"u8.ToArray()));

    [Fact]
    public void A_bundle_lists_its_paths_and_decodes_sounds_pictures_and_texts()
    {
        var bundle = AssetBundle.LoadFromMemory(Good, "content");

        Assert.Equal(new[] { "sounds/voice/vo_a1_2.wav", "pictures/words/chat_img.png", "texts/readme.txt" }, bundle.GetAllAssetNames());
        var clip = bundle.LoadAsset<AudioClip>("sounds/voice/vo_a1_2.wav")!;
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal("vo_a1_2", clip.name);
        // Same, not Equal: a second request must return the very object the first one decoded.
        Assert.Same(clip, bundle.LoadAsset<AudioClip>("sounds/voice/vo_a1_2.wav"));
        var picture = bundle.LoadAsset<Texture2D>("pictures/words/chat_img.png")!;
        Assert.Equal((3, 2), (picture.width, picture.height));
        Assert.Equal("bonjour", bundle.LoadAsset<string>("texts/readme.txt"));
        // A path absent from the bundle gives null, while a path that exists but holds no sound
        // throws, so a missing asset can be told from an unusable one.
        Assert.Null(bundle.LoadAsset<AudioClip>("sounds/voice/missing.wav"));
        Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<AudioClip>("texts/readme.txt"));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        // Good is shared by the whole class, so the flip is made on a copy.
        var flipped = (byte[])Good.Clone();
        var at = Array.IndexOf(flipped, (byte)'d', 60);   // inside the first asset's bytes
        // XOR with 0xFF inverts all eight bits, so the byte is sure to differ while the length
        // stays the same.
        flipped[at + 40] ^= 0xFF;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "truncated", Good[..(Good.Length / 2)] },
            { "cut just before the end", Good[..^5] },
            { "one byte flipped", flipped },
            { "not a zip", "RIFF and nothing else, really not a zip file"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_bundle_is_refused_whole_with_a_clear_error(string what, byte[] bytes)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bytes, "broken"));
        Assert.Contains("broken", ex.Message);
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void A_bundle_file_is_read_when_an_asset_is_asked_for_and_a_later_damage_is_caught()
    {
        var folder = Directory.CreateTempSubdirectory("bundle-file-").FullName;
        try
        {
            var path = Path.Combine(folder, "content.bundle");
            File.WriteAllBytes(path, Good);
            var bundle = AssetBundle.LoadFromFile(path);

            // The bundle's name is the file name without folder or extension.
            Assert.Equal("content", bundle.name);
            Assert.Equal("bonjour"u8.ToArray(), bundle.LoadBytes("texts/readme.txt"));
            Assert.Equal((3, 2), (bundle.LoadAsset<Texture2D>("pictures/words/chat_img.png")!.width, bundle.LoadAsset<Texture2D>("pictures/words/chat_img.png")!.height));
            Assert.Null(bundle.LoadBytes("texts/missing.txt"));

            // The file changes under the open bundle (a disk fault, another program): its asset is refused, not used.
            using (var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
            {
                // The text can be found because its bytes stand uncompressed in the zip, and its
                // offset in Good is also its offset in the file. Two bytes further is the n, so
                // "bonjour" becomes "boXjour" at the same length.
                var text = FindText(Good, "bonjour"u8);
                file.Position = text + 2;
                file.WriteByte((byte)'X');
            }
            // The same asset was read without trouble above, so LoadBytes must go back to the file
            // and check it again at each request.
            var ex = Assert.Throws<InvalidDataException>(() => bundle.LoadBytes("texts/readme.txt"));
            Assert.Contains("texts/readme.txt", ex.Message);
            // What was decoded before stays usable.
            Assert.Equal(3, bundle.LoadAsset<Texture2D>("pictures/words/chat_img.png")!.width);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_damaged_bundle_file_is_refused_and_can_be_replaced_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("bundle-file-").FullName;
        try
        {
            var path = Path.Combine(folder, "content.bundle");
            // The last five bytes belong to the record that closes a zip, so the file is refused
            // at opening, before an asset is asked for.
            File.WriteAllBytes(path, Good[..^5]);
            var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path));
            Assert.Contains("content", ex.Message);
            // Nothing keeps the refused file open: it is written again in place and opens.
            File.WriteAllBytes(path, Good);
            Assert.Equal(3, AssetBundle.LoadFromFile(path).assetCount);
            File.WriteAllBytes(path, Array.Empty<byte>());
            Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static int FindText(byte[] bytes, ReadOnlySpan<byte> text) => bytes.AsSpan().IndexOf(text);
}
