/*
 * Checks that content bundles can be rebuilt byte for byte and that bad assets are refused when
 * added. BundleSet.Zip is tested on its own for order and dates, BundleSet.Add for duplicate keys
 * and unacceptable paths. The last test writes two sets to temporary folders and has
 * BundleComparison list what differs between them.
 */
using System.IO.Compression;
using Pimbarello.ContentBuilder.Bundles;

namespace Pimbarello.ContentBuilder.Tests;

public class BundleSetTests
{
    private static BundleAsset Asset(string path, string text = "x") => new("voice", path, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_bundle_does_not_depend_on_the_order_its_assets_were_added()
    {
        var a = BundleSet.Zip([Asset("sounds/voice/b.ogg"), Asset("sounds/voice/a.ogg"), Asset("sounds/voice/é.ogg")]);
        var b = BundleSet.Zip([Asset("sounds/voice/é.ogg"), Asset("sounds/voice/a.ogg"), Asset("sounds/voice/b.ogg")]);

        // Compares the whole archives as bytes, so entry order and dates must both be fixed.
        Assert.Equal(a, b);
        using var zip = new ZipArchive(new MemoryStream(a));
        Assert.Equal(["sounds/voice/a.ogg", "sounds/voice/b.ogg", "sounds/voice/é.ogg"], zip.Entries.Select(e => e.FullName));
        // A fixed date in 1980, the first year a zip entry can hold, keeps the time of the build
        // out of the bytes.
        Assert.All(zip.Entries, e => Assert.Equal(1980, e.LastWriteTime.Year));
    }

    [Theory]
    [InlineData("sounds/voice/Son_CH.ogg", "son_ch")]
    [InlineData("pictures/words/chat_img.png", "chat_img")]
    [InlineData("sounds/voice/vo_robot_bonneréponse_1.ogg", "vo_robot_bonneréponse_1")]
    public void The_key_is_the_file_name_without_extension_in_lower_case(string path, string key) =>
        Assert.Equal(key, BundleAsset.KeyOf(path));

    [Fact]
    public void Two_assets_with_one_key_in_different_bundles_are_refused()
    {
        var set = new BundleSet();
        // The key of both assets is "son_a", since folder and letter case do not count. Keys must
        // be unique across bundles, and the second argument of Add is a label that lets the
        // message name both origins.
        set.Add(new BundleAsset("phonemes", "sounds/phonemes/son_a.ogg", []), "table");

        var e = Assert.Throws<DuplicateKeyException>(() => set.Add(new BundleAsset("words", "sounds/words/SON_A.ogg", []), "curriculum"));

        Assert.Contains("son_a", e.Message);
        Assert.Contains("table", e.Message);
        Assert.Contains("curriculum", e.Message);
    }

    /// <summary>
    /// Covers a path from the root, a step up through "..", and a backslash as separator.
    /// </summary>
    [Theory]
    [InlineData("/sounds/a.ogg")]
    [InlineData("sounds/../a.ogg")]
    [InlineData("sounds\\a.ogg")]
    public void Paths_that_escape_the_bundle_are_refused(string path) =>
        Assert.Throws<ArgumentException>(() => new BundleSet().Add(new BundleAsset("voice", path, []), "test"));

    [Fact]
    public void A_rebuild_that_differs_names_the_bundle_and_the_entry()
    {
        using var committed = new TempDir();
        using var rebuilt = new TempDir();
        var before = new BundleSet();
        before.Add(Asset("sounds/voice/vo_a.ogg", "one"), "test");
        before.Add(Asset("sounds/voice/vo_b.ogg", "two"), "test");
        before.WriteTo(committed.Path);
        var after = new BundleSet();
        after.Add(Asset("sounds/voice/vo_a.ogg", "one"), "test");
        // "TWO" has the same length as "two", so the change can be found only by looking at the
        // content.
        after.Add(Asset("sounds/voice/vo_b.ogg", "TWO"), "test");
        after.Add(new BundleAsset("sfx", "sounds/sfx/select3.ogg", [1]), "test");
        after.WriteTo(rebuilt.Path);

        var differences = BundleComparison.Compare(committed.Path, rebuilt.Path);

        Assert.Contains("sfx.bundle is built but not committed", differences);
        Assert.Contains("voice.bundle differs", differences);
        // The list is searched for whole strings, so the two leading spaces that set an entry
        // under its bundle are part of what is checked.
        Assert.Contains("  voice.bundle: sounds/voice/vo_b.ogg", differences);
        Assert.DoesNotContain(differences, d => d.Contains("vo_a.ogg"));
        Assert.Contains("manifest.json differs", differences);
    }
}
