/*
 * Covers the base the game stands on: services that exist once per type, a logger that can be
 * switched off, the scene loader, a search through parents, and the start of the program. A
 * service is taken from the runtime's register, else found in the scene, else created. Several
 * tests clear that register to force the search. Each test runs in its own headless host, so
 * services and logs do not pass from one to the next.
 */
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Tests.App;

public class ServicesTests
{
    /// <summary>
    /// An empty service: the tests look only at how the base class finds, makes and keeps it.
    /// </summary>
    private sealed class Service : ComponentSingleton<Service> { }

    [Fact]
    public void Two_asks_make_one_object_named_after_the_type()
    {
        using var host = new HeadlessHost();
        // Asking whether an instance exists must not create one.
        Assert.False(Service.HasInstance());
        var a = Service.Instance;
        var b = Service.CreateInstance();
        Assert.Same(a, b);
        Assert.Equal("~Service", a.gameObject.name);
        Assert.Single(GameObject.FindObjectsOfType<Service>());
    }

    [Fact]
    public void A_service_already_in_the_scene_is_found_and_nothing_is_made()
    {
        using var host = new HeadlessHost();
        var placed = new GameObject("placed").AddComponent<Service>();
        host.Runtime.Singletons.Clear();   // as if it had been placed before anyone registered
        Assert.Same(placed, Service.Instance);
        // An object made on demand would bear this name, so its absence shows that the placed one
        // was used.
        Assert.Null(GameObject.Find("~Service"));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Several_candidates_use_the_first_and_log_the_error_once()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("one").AddComponent<Service>();
        new GameObject("two").AddComponent<Service>();
        host.Runtime.Singletons.Clear();
        Assert.Same(first, Service.Instance);
        // The first ask registers what it found, so the second no longer searches and the error is
        // logged once.
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, host.Logs.Count("Something went wrong - there should never be more than one instance of Service"));
    }

    [Fact]
    public void A_newcomer_does_not_replace_the_registered_instance_and_a_kept_service_survives_loads()
    {
        using var host = new HeadlessHost();
        // Each load of this scene adds a rival service that is not kept across loads.
        host.Runtime.Scenes.Register("S", () => new GameObject("again").AddComponent<Service>());
        var first = Service.Instance;
        first.DontDestroyOnLoad();
        host.LoadScene("S");
        host.LoadScene("S");
        Assert.Same(first, Service.Instance);
        Assert.False(first.Destroyed);
        // Two loads leave two objects, not three: the kept service and the rival from the latest
        // load. The earlier rival went with its scene.
        Assert.Equal(2, GameObject.FindObjectsOfType<Service>().Length);
    }

    [Fact]
    public void Services_destroy_themselves_when_the_application_quits()
    {
        // Disposed by hand at the end, because the state after Quit has to be read while the host
        // still exists.
        var host = new HeadlessHost();
        var s = Service.Instance;
        host.Runtime.Quit();
        Assert.True(s.Destroyed);
        Assert.False(Service.HasInstance());
        host.Dispose();
    }

    /// <summary>
    /// Both switches are needed, and they hold back warnings and errors as well as plain messages.
    /// </summary>
    [Theory]
    [InlineData(true, true, "[Orchestrator] StartSession")]
    [InlineData(true, false, null)]
    [InlineData(false, true, null)]
    public void The_named_logger_writes_only_when_on_in_a_development_build(bool developmentBuild, bool enabled, string? expected)
    {
        using var host = new HeadlessHost(options: new RuntimeOptions { IsDevelopmentBuild = developmentBuild });
        var log = new ActivableDebug("Orchestrator") { Enabled = enabled };
        log.Log("StartSession");
        log.LogWarning("careful");
        log.LogError("broken");
        if (expected == null) Assert.Empty(host.Logs.Entries);
        else
        {
            Assert.Equal(new[] { (LogLevel.Info, expected), (LogLevel.Warning, "[Orchestrator] careful"), (LogLevel.Error, "[Orchestrator] broken") }, host.Logs.Entries);
        }
    }

    [Fact]
    public void The_scene_loader_remembers_the_previous_scene()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Level_25", () => { });
        host.Runtime.Scenes.Register("Welcome", () => { });
        host.LoadScene("Level_25");
        // The name joins the two numbers without a separator: 2 and 5 give Level_25.
        Assert.Equal("Level_25", SceneLoader.LevelSceneName(2, 5));
        SceneLoader.Instance.LoadScene("Welcome");
        // The first scene was opened through the host, not the loader, so the loader must note the
        // active scene at the moment it leaves it.
        Assert.Equal("Level_25", SceneLoader.Instance.PreviousSceneName);
        Assert.Equal("Welcome", host.Runtime.Scenes.ActiveSceneName);
        SceneLoader.Instance.ResetPreviousSceneName();
        Assert.Equal("", SceneLoader.Instance.PreviousSceneName);
    }

    [Fact]
    public void FindInParents_walks_up_to_the_nearest_owner()
    {
        using var host = new HeadlessHost();
        var root = GameObject.CreateUI("root", null);
        var canvas = root.AddComponent<Canvas>();
        // The middle object has no canvas, so the search has to go on past it to the root.
        var leaf = GameObject.CreateUI("leaf", GameObject.CreateUI("mid", root));
        Assert.Same(canvas, UIHelper.FindInParents<Canvas>(leaf));
        Assert.Null(UIHelper.FindInParents<Canvas>(new GameObject("alone")));
        Assert.Null(UIHelper.FindInParents<Canvas>(null));
    }

    [Fact]
    public void Start_scene_makes_its_services_then_opens_welcome()
    {
        using var host = new HeadlessHost();
        var first = GameLaunch.Configure(host.Runtime, Array.Empty<string>());
        host.LoadScene(first);
        // The start scene moves on by itself after some frames; two simulated seconds are allowed.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Welcome", 2f));
        // Checked once Welcome is active, so the services must have outlived the change of scene.
        Assert.True(Pimbarello.Game.Account.FS.HasInstance());
        Assert.True(Pimbarello.Game.Account.AccountManager.HasInstance());
        var menu = GameObject.FindObjectOfType<Welcome>();
        Assert.NotNull(menu);
        foreach (var panel in new[] { "login", "kids", "main", "loading", "eval", "world", "options", "phonemes", "share" })
            Assert.True(menu.menuElements.ContainsKey(panel), panel);
        Assert.Equal("Start", SceneLoader.Instance.PreviousSceneName);
    }
}
