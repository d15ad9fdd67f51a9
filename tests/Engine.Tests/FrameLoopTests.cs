/*
 * Pins down the order in which the engine's frame loop calls components, resumes coroutines and
 * runs posted work. Each test creates a HeadlessHost with a fixed step, starts components or
 * routines, advances whole frames and compares logs, counters or Time with the expected frame.
 * Recorder logs lifecycle calls with the frame number, while the empty Host component only owns
 * coroutines. The frame numbers follow from the step: at 0.25 s, frame 5 is t = 1.25.
 */
using System.Collections;
using Pimbarello.Engine;

namespace Pimbarello.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// Update and LateUpdate add the frame number to their entry, so a call in the wrong frame
    /// fails the comparison as surely as one in the wrong order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        public override void Awake() => Calls.Add(Label + "Awake");
        public override void OnEnable() => Calls.Add(Label + "OnEnable");
        public override void Start() => Calls.Add(Label + "Start");
        public override void Update() => Calls.Add(Label + "Update" + Time.frameCount);
        public override void LateUpdate() => Calls.Add(Label + "Late" + Time.frameCount);
        public override void OnDisable() => Calls.Add(Label + "OnDisable");
        public override void OnDestroy() => Calls.Add(Label + "OnDestroy");
    }

    /// <summary>
    /// Adds no behaviour of its own: it exists so that coroutines have an owner.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void Lifecycle_runs_awake_at_once_start_before_first_update_and_destroy_at_end_of_frame()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Both calls come from AddComponent itself, before any step; Start waits for the first
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update1", "Late1", "Update2", "Late2" }, r.Calls);

        var killer = new GameObject("killer").AddComponent<Host>();
        r.Calls.Clear();
        // The routine sits on another object, so destroying go does not end the routine that asks
        // for it.
        killer.StartCoroutine(DestroyDuringFrame(go));
        host.Step();
        // Destroyed during the frame, the object still got its LateUpdate and went only at the end.
        Assert.Equal(new[] { "Update3", "Late3", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(go.Destroyed);
    }

    private static IEnumerator DestroyDuringFrame(GameObject go)
    {
        // StartCoroutine runs up to this yield at once. Without it, Destroy would be called before
        // the frame began and the test would not cover a destroy in mid-frame.
        yield return null;
        GameObject.Destroy(go);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_disabling_stops_its_routines()
    {
        using var host = new HeadlessHost(0.1f);
        var parent = new GameObject("p");
        // The parent is switched off before the child exists, so the recorder is added to an
        // object that is inactive only through its parent.
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        var ticks = 0;
        r.StartCoroutine(Count(() => ticks++));
        host.Steps(3);
        parent.SetActive(false);
        host.Steps(3);
        // One tick for each of the first three frames and none for the three after the parent was
        // switched off.
        Assert.Equal(3, ticks);
        Assert.Contains("OnDisable", r.Calls);
    }

    private static IEnumerator Count(Action tick)
    {
        // Yielding before the tick keeps StartCoroutine itself from counting, so the ticks equal
        // the frames in which the routine resumed.
        while (true) { yield return null; tick(); }
    }

    [Fact]
    public void Routine_waits_resume_on_the_right_frames()
    {
        using var host = new HeadlessHost(0.25f);
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        var flag = false;
        IEnumerator Child()
        {
            log.Add("child" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("childDone" + Time.frameCount);
        }
        IEnumerator Main()
        {
            log.Add("start" + Time.frameCount);
            yield return null;
            log.Add("next" + Time.frameCount);
            yield return new WaitForSeconds(1f);
            log.Add("second" + Time.frameCount);
            // A yielded enumerator starts in the same frame, hence "child5" beside "second5", and
            // its parent resumes in the frame in which it ends.
            yield return Child();
            log.Add("afterChild" + Time.frameCount);
            yield return new WaitUntil(() => flag);
            log.Add("until" + Time.frameCount);
            yield return new WaitWhile(() => flag);
            log.Add("while" + Time.frameCount);
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof" + Time.frameCount);
        }
        var co = owner.StartCoroutine(Main());
        Assert.Equal(new[] { "start0" }, log);      // runs to its first yield at once
        host.Step();                                 // frame 1, t = 0.25
        Assert.Equal("next1", log[^1]);
        host.Steps(3);                               // t = 1.0 at frame 4: 1 s after frame 1 is t = 1.25
        Assert.Equal("next1", log[^1]);
        host.Step();                                 // frame 5, t = 1.25
        Assert.Equal(new[] { "second5", "child5" }, log.TakeLast(2));
        host.Steps(2);                               // frame 7, t = 1.75: the child's 0.5 s are over
        Assert.Equal(new[] { "childDone7", "afterChild7" }, log.TakeLast(2));
        // Frames 8 and 9 pass with the flag still false, so the WaitUntil has to hold through both
        // of them.
        host.Steps(2);
        flag = true;
        host.Step();
        Assert.Equal("until10", log[^1]);
        // The WaitWhile was reached in frame 10 with the flag true; clearing it releases the
        // routine in frame 11, and the end-of-frame wait ends within that same frame.
        flag = false;
        host.Step();
        Assert.Equal(new[] { "while11", "eof11" }, log.TakeLast(2));
        Assert.True(co.IsDone);
    }

    [Fact]
    public void StopAllCoroutines_ends_only_that_components_routines_and_handles_stop_one()
    {
        using var host = new HeadlessHost(0.1f);
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        int ta = 0, tb = 0, tc = 0;
        a.StartCoroutine(Count(() => ta++));
        var c = a.StartCoroutine(Count(() => tc++));
        b.StartCoroutine(Count(() => tb++));
        host.Step();
        a.StopCoroutine(c);
        host.Step();
        a.StopAllCoroutines();
        host.Steps(2);
        // Four frames ran in all: the handle stopped tc after one, StopAllCoroutines stopped ta
        // after two, and tb, owned by the other component, counted all four.
        Assert.Equal((2, 4, 1), (ta, tb, tc));
        Assert.True(c.IsStopped);
    }

    [Fact]
    public void A_routine_waiting_on_another_routine_resumes_when_it_ends()
    {
        using var host = new HeadlessHost(0.1f);
        var a = new GameObject("a").AddComponent<Host>();
        var done = false;
        IEnumerator Inner() { yield return new WaitForSeconds(0.3f); }
        IEnumerator Outer(Coroutine inner) { yield return inner; done = true; }
        var inner = a.StartCoroutine(Inner());
        a.StartCoroutine(Outer(inner));
        Assert.True(host.RunUntil(() => done, 1f));
        // The lower bound is the inner 0.3 s wait; the upper one leaves room for about two more
        // frames before the outer routine resumes.
        Assert.InRange(Time.time, 0.29f, 0.51f);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        using var host = new HeadlessHost(0.1f);
        var ranOn = -1;
        var thread = new Thread(() => host.Runtime.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        // Joining makes sure the work is queued before the step; the -1 that follows shows it did
        // not run on the posting thread.
        thread.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void RunUntil_reports_a_timeout_instead_of_hanging()
    {
        using var host = new HeadlessHost(0.1f);
        Assert.False(host.RunUntil(() => false, 1f));
        // The clock stops at the 1 s limit or at most about one 0.1 s frame beyond it.
        Assert.InRange(Time.time, 0.99f, 1.11f);
    }
}
