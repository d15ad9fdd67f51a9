/*
 * Exercises the FS storage service on a real data folder: options.json, the old account file,
 * plain reads, writes and deletes, and the counters and child marks kept in PreferenceStore. Tests
 * that need existing files write them before StartedFS, because FS loads them as it starts.
 * Results are also read from the static GameOptions.Current and PreferenceStore.Current, and a
 * restart is played by creating a second TestGame on the same folder.
 */
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Storage;

public sealed class FSTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Fetches the service and steps one frame so that its start-up has run. A file written after
    /// this call is not seen until Init or a load method is called.
    /// </summary>
    private FS StartedFS()
    {
        var fs = FS.Instance;
        _game.Host.Step();
        return fs;
    }

    /// <summary>
    /// Members stay in file order, so comparisons also fix the order in which options are written.
    /// GetDouble throws if a value is not a number.
    /// </summary>
    private static (string Name, double Value)[] Members(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetDouble())).ToArray();

    [Fact]
    public void A_fresh_device_gets_default_options_written_and_both_results_folders()
    {
        var fs = StartedFS();

        Assert.Equal(new[] { ("musicVolume", 0.0), ("soundVolume", 0.0), ("ambianceVolume", 0.0), ("opacityValue", 1.0) },
            Members(File.ReadAllText(_game.FileIn("options.json"))));
        Assert.True(Directory.Exists(_game.FileIn("results")));
        Assert.True(Directory.Exists(_game.FileIn("resultstmp")));
        Assert.False(fs.HasAccount);
        Assert.Null(fs.Account);
        Assert.Equal(1f, GameOptions.Current!.opacityValue);
        Assert.Equal(_game.DataPath, fs.root);
        Assert.Equal(_game.DataPath + Path.DirectorySeparatorChar + "options.json", fs.Rebase("options.json"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("null")]
    [InlineData("{\"musicVolume\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"musicVolume\":\"loud\"}")]
    [InlineData("\u0000\u0001garbage")]
    public void Empty_or_corrupted_options_give_the_defaults_written_back(string content)
    {
        File.WriteAllText(_game.FileIn("options.json"), content);

        StartedFS();

        var written = File.ReadAllText(_game.FileIn("options.json"));
        Assert.Equal(new[] { 0.0, 0.0, 0.0, 1.0 }, Members(written).Select(m => m.Value));
        Assert.Equal(1f, GameOptions.Current!.opacityValue);
        // What could not be read is kept beside, not thrown away.
        var kept = Directory.GetFiles(_game.DataPath, "options.json.unreadable*");
        // Blank content and a bare null hold nothing worth keeping, so the copy is checked for the
        // other cases alone. Single also demands that exactly one copy was made.
        if (!string.IsNullOrWhiteSpace(content) && content != "null") Assert.Equal(content, File.ReadAllText(Assert.Single(kept)));
    }

    /// <summary>
    /// Volumes are held to -80..20 and opacity to 0..1: 400 becomes 20, -1000 becomes -80, 7
    /// becomes 1 and -2 becomes 0. 1e39 is beyond the largest float, about 3.4e38, and must still
    /// end at 20.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\":400}", 20f, 0f, 1f)]
    [InlineData("{\"soundVolume\":-1000,\"opacityValue\":7}", 0f, -80f, 1f)]
    [InlineData("{\"musicVolume\":1e39,\"opacityValue\":-2}", 20f, 0f, 0f)]
    public void Levels_out_of_range_are_brought_back_and_written(string content, float music, float sound, float opacity)
    {
        File.WriteAllText(_game.FileIn("options.json"), content);

        StartedFS();

        var o = GameOptions.Current!;
        Assert.Equal((music, sound, opacity), (o.musicVolume, o.soundVolume, o.opacityValue));
        // The corrected values must reach the file, not just memory. The fixed 0 is
        // ambianceVolume, which no case sets.
        Assert.Equal(new double[] { music, sound, 0, opacity }, Members(File.ReadAllText(_game.FileIn("options.json"))).Select(m => m.Value));
    }

    [Fact]
    public void Saved_options_come_back_in_the_next_run_and_missing_members_keep_their_defaults()
    {
        var fs = StartedFS();
        GameOptions.Current!.musicVolume = -12.5f;
        GameOptions.Current.opacityValue = 0.3f;
        fs.SaveOptions();

        using (var next = new TestGame(dataPath: _game.DataPath))
        {
            // Init is called directly, without stepping a frame, to load what the first game
            // saved.
            FS.Instance.Init();
            Assert.Equal((-12.5f, 0f, 0.3f), (GameOptions.Current!.musicVolume, GameOptions.Current.soundVolume, GameOptions.Current.opacityValue));
        }

        // The second game took over the static state, so the first is bound again before its FS is
        // used. Current is cleared below so that the asserted values can come only from
        // LoadOptions.
        _game.Runtime.Bind();
        // The unknown member must be ignored, and the three absent ones must take their defaults.
        File.WriteAllText(_game.FileIn("options.json"), "{\"ambianceVolume\":-80,\"unknown\":3}");
        GameOptions.Current = null;
        fs.LoadOptions();
        Assert.Equal((0f, 0f, -80f, 1f), (GameOptions.Current!.musicVolume, GameOptions.Current.soundVolume, GameOptions.Current.ambianceVolume, GameOptions.Current.opacityValue));
    }

    [Fact]
    public void Counters_start_at_zero_and_a_reset_key_exists()
    {
        var fs = StartedFS();
        const string key = FS.VISIT_MAIN_SCREEN_COUNTER;

        Assert.Equal(0, fs.GetCounterCount(key));
        // Reading a counter does not create its key, whereas the reset further down leaves the key
        // in place with a count of zero.
        Assert.False(PreferenceStore.Current.HasKey(key));
        fs.IncrementCounter(key);
        Assert.Equal(1, fs.GetCounterCount(key));
        fs.IncrementCounter(key);
        Assert.Equal(2, fs.GetCounterCount(key));
        fs.ResetCounter(key);
        Assert.Equal(0, fs.GetCounterCount(key));
        Assert.True(PreferenceStore.Current.HasKey(key));
        // Resetting a counter that was never incremented is allowed, and counting then starts at
        // 1.
        fs.ResetCounter("other");
        fs.IncrementCounter("other");
        Assert.Equal(1, fs.GetCounterCount("other"));
    }

    [Fact]
    public void Child_marks_survive_a_restart()
    {
        var fs = StartedFS();
        // The call sets the mark and returns whether it was already there, hence false and then
        // true. Ids may be integers or texts, and the key is tutorialExo3- followed by the id.
        Assert.False(fs.MarkExo3Tutorial(17));
        Assert.True(fs.MarkExo3Tutorial(17));
        Assert.False(fs.MarkExo3Tutorial("18"));
        fs.MarkIntroSeenForChild("abc");
        PreferenceStore.Current.SetString("intro-zed", "false");

        using var next = new TestGame(dataPath: _game.DataPath);
        var again = FS.Instance;
        Assert.True(again.MarkExo3Tutorial(17));
        Assert.True(again.MarkExo3Tutorial("18"));
        Assert.True(again.IsIntroSeenForChild("abc"));
        Assert.True(again.IsIntroSeenForChild("zed"));   // the key counts, not its text
        // The start of a marked id is not enough; the whole id must match.
        Assert.False(again.IsIntroSeenForChild("ab"));
        Assert.Equal("true", PreferenceStore.Current.GetString("tutorialExo3-17"));
    }

    [Fact]
    public void The_old_account_file_is_read_and_never_written()
    {
        const string json = "{\"username\":\"lou@example.org\",\"password\":\"pw\"}";
        File.WriteAllText(_game.FileIn("account.json"), json);

        var fs = StartedFS();

        Assert.True(fs.HasAccount);
        Assert.Equal(("lou@example.org", "pw"), (fs.Account!.username, fs.Account.password));
        Assert.Equal(json, File.ReadAllText(_game.FileIn("account.json")));
    }

    [Fact]
    public void An_unreadable_account_file_counts_as_none_and_is_left_alone()
    {
        // The JSON is cut short. Unlike options.json, this file is not rewritten with defaults; a
        // warning is logged and its text stays as it was.
        File.WriteAllText(_game.FileIn("account.json"), "{\"username\":");
        var fs = StartedFS();
        Assert.False(fs.HasAccount);
        Assert.Equal("{\"username\":", File.ReadAllText(_game.FileIn("account.json")));
        Assert.Contains(_game.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("account.json"));
    }

    [Fact]
    public void DeleteLocalDatas_removes_the_old_files_and_is_quiet_when_they_are_missing()
    {
        var fs = StartedFS();
        // Neither file exists yet, so this first call has nothing to delete and must log no error.
        fs.DeleteLocalDatas();
        Assert.DoesNotContain(_game.Logs.Entries, e => e.Level == LogLevel.Error);

        File.WriteAllText(_game.FileIn("account.json"), "{\"username\":\"a\",\"password\":\"b\"}");
        File.WriteAllText(_game.FileIn("student.json"), "{}");
        // Runs the loading again in the same service, so that it notices the account file written
        // after its start.
        fs.Init();
        Assert.True(fs.HasAccount);
        fs.DeleteLocalDatas();
        Assert.False(File.Exists(_game.FileIn("account.json")));
        Assert.False(File.Exists(_game.FileIn("student.json")));
        Assert.False(fs.HasAccount);
    }

    [Fact]
    public void Files_are_replaced_whole_and_leave_no_temporary_behind()
    {
        var fs = StartedFS();
        // The long text goes first: writing 5 characters over 10,000 in place would leave a tail
        // of x, which the read below would show.
        fs.Write("notes.json", new string('x', 10_000));
        fs.Write("notes.json", "short");
        Assert.Equal("short", fs.ReadFile("notes.json"));
        Assert.Null(fs.ReadFile("missing.json"));
        Assert.Null(fs.ReadFile<OldAccountData>("missing.json"));
        fs.Delete("notes.json");
        // The second delete finds no file and must not throw.
        fs.Delete("notes.json");
        Assert.False(fs.Exists("notes.json"));
        Assert.Empty(Directory.GetFiles(_game.DataPath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_copy_neither_reloads_the_options_nor_survives_scene_loads()
    {
        StartedFS();
        GameOptions.Current!.musicVolume = -20;   // moved on the options screen, not saved yet
        // The step lets the extra copy run its start-up. Had it loaded the options, the unsaved
        // -20 would have gone back to the 0 in the file.
        var stray = new Pimbarello.Engine.GameObject("LevelObject").AddComponent<FS>();
        _game.Host.Step();

        Assert.NotSame(stray, FS.Instance);
        Assert.Equal(-20f, GameOptions.Current.musicVolume);
        Assert.False(stray.gameObject.SurvivesSceneLoads);
    }

    /// <summary>
    /// The cases are a parent step at the start, one reached through an inner folder, and an
    /// absolute path. The first two both resolve to outside.json in the data folder's parent, where
    /// the test looks for it.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("results/../../outside.json")]
    [InlineData("/etc/passwd")]
    public void Paths_cannot_leave_the_data_folder(string path)
    {
        var fs = StartedFS();
        Assert.Throws<ArgumentException>(() => fs.Write(path, "x"));
        Assert.False(File.Exists(Path.Combine(_game.DataPath, "..", "outside.json")));
    }
}
