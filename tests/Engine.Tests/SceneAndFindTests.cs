/*
 * Checks scene loading, object lookup, templates and the parent rule. Scenes are registered as
 * builder callbacks under a name; a test then loads them through the host or asks the runtime's
 * Scenes for a load, and looks for the resulting objects by path, tag or type. Marker gives the
 * type searches something to find and carries a number that tells instances apart.
 */
using Pimbarello.Engine;

namespace Pimbarello.Engine.Tests;

public class SceneAndFindTests
{
    private sealed class Marker : Component { public int Value; }

    [Fact]
    public void Loading_a_scene_destroys_everything_but_objects_kept_across_loads()
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        scenes.Register("A", () => { new GameObject("fromA") { tag = "Player" }; });
        scenes.Register("B", () => { new GameObject("fromB"); });
        host.LoadScene("A");
        var kept = new GameObject("service");
        var keptChild = new GameObject("serviceChild", kept);
        // Called on the root only: the child is kept with it and can still be reached by its path
        // after the load.
        GameObject.DontDestroyOnLoad(kept);
        Assert.NotNull(GameObject.FindWithTag("Player"));

        host.LoadScene("B");
        Assert.Null(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.Same(kept, GameObject.Find("service"));
        Assert.Same(keptChild, GameObject.Find("service/serviceChild"));
        Assert.Equal("B", scenes.ActiveSceneName);
    }

    [Fact]
    public void A_load_asked_during_a_frame_happens_at_its_end()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("A", () => new GameObject("a").AddComponent<Marker>());
        host.Runtime.Scenes.Register("B", () => new GameObject("b"));
        host.LoadScene("A");
        var loadedDuringUpdate = "";
        // The hook reads the name at the end of the frame but before the pending load takes
        // effect, so it still sees "A"; once Step returns the name is "B".
        host.Runtime.AddEndOfFrameHook(() => loadedDuringUpdate = host.Runtime.Scenes.ActiveSceneName);
        // Posted work runs inside the next frame, which makes this a request from within a running
        // frame.
        host.Runtime.Post(() => host.Runtime.Scenes.LoadScene("B"));
        host.Step();
        Assert.Equal("A", loadedDuringUpdate);
        Assert.Equal("B", host.Runtime.Scenes.ActiveSceneName);
        // An unknown name fails at the call itself, with no step needed.
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void Templates_build_fresh_hierarchies_and_find_by_type_skips_inactive()
    {
        using var host = new HeadlessHost();
        var counter = 0;
        var template = new Template("card", parent =>
        {
            var go = new GameObject("card", parent);
            // The builder runs anew for each Instantiate, so the captured counter gives 1 and then
            // 2.
            go.AddComponent<Marker>().Value = ++counter;
            new GameObject("face", go);
            return go;
        });
        var a = template.Instantiate<Marker>();
        var b = template.Instantiate<Marker>();
        Assert.NotSame(a.gameObject.FindChild("face"), b.gameObject.FindChild("face"));
        Assert.Equal((1, 2), (a.Value, b.Value));
        // Only b is switched off: the plain search returns a alone, and includeInactive brings the
        // count back to 2.
        b.gameObject.SetActive(false);
        Assert.Equal(new[] { a }, GameObject.FindObjectsOfType<Marker>());
        Assert.Equal(2, GameObject.FindObjectsOfType<Marker>(includeInactive: true).Length);
    }

    [Fact]
    public void Reparenting_under_a_child_is_refused()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b", a);
        // Would make a its own ancestor's child, a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
