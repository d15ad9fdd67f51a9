/*
 * Tests PreferenceStore on a real file in a temporary folder that the constructor creates and
 * Dispose deletes. A store reads its file when it is built, so opening a second one on the same
 * path shows what the first really wrote.
 */
using Pimbarello.Engine;

namespace Pimbarello.Game.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds this class anew for each test case, so the fresh Guid gives each case its own
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pimbarello-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_folder, PreferenceStore.FILE_NAME);

    public PreferenceStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Integers_and_texts_are_kept_on_disk_at_every_change()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("n", 41);
        store.SetString("s", "déjà vu");
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        var reread = new PreferenceStore(FilePath);
        Assert.Equal(41, reread.GetInt("n"));
        Assert.Equal("déjà vu", reread.GetString("s"));
        Assert.False(reread.HasKey("gone"));
        Assert.Equal(0, reread.GetInt("s"));            // a text is not an integer
        Assert.Equal("", reread.GetString("missing"));
        Assert.Single(Directory.GetFiles(_folder));       // no temporary left beside it
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[]")]
    [InlineData("not json at all")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath);

        // The constructor does not throw on bad content: it records the error, keeps the old text
        // at SetAsidePath and stays usable, so the next SetInt writes a readable file.
        Assert.NotNull(store.LoadError);
        Assert.False(store.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        store.SetInt("a", 1);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void A_temporary_left_by_a_crash_does_not_disturb_the_store()
    {
        new PreferenceStore(FilePath).SetInt("k", 5);
        // Half-written JSON next to the real file; the store must go by its own path and still
        // read 5.
        File.WriteAllText(Path.Combine(_folder, ".preferences.json.dead.tmp"), "{\"k\":");
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("k"));
    }
}
