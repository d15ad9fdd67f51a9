/*
 * Checks that a test screen which has settled allocates no managed memory while the pointer keeps
 * moving. The scene is loaded and run until its own ready condition holds, then left to finish its
 * opening, warmed up, and finally measured over FRAMES steps. The order matters, because one-time
 * allocations from loading or first use would otherwise be counted.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Pimbarello.Game.Evaluation;

namespace Pimbarello.Desktop.Tests;

/// <summary>The evaluation test's screens, opened as the app opens its demos, drawn as the window draws them and left waiting for the child.</summary>
public class TestSceneAllocationTests
{
    private const int FRAMES = 600;

    [Theory]
    [InlineData("test-picker")]
    [InlineData("test-choice")]
    [InlineData("test-writing")]
    public void A_steady_test_screen_allocates_nothing_per_frame(string scene)
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { RethrowFaults = true });
        var frame = new UiFrame(new TestFonts());
        host.Draw = () => frame.Build(host.Runtime, SteadyExercise.SCALE);
        host.Runtime.ApplyCanvasSize(Canvas.Fit(1280, 720).CanvasSize);
        Game.App.GameLaunch.Configure(host.Runtime, Array.Empty<string>());
        host.LoadScene(scene);
        host.Step();
        var m = GameObject.FindObjectOfType<TestManager>()!;
        // Ready means something different for each scene, and the wait gives up at 60 with the
        // message below.
        Assert.True(host.RunUntil(() => scene switch
        {
            "test-picker" => m.objectSelector.IsShown,
            "test-writing" => m.encodingActivity is { Interactable: true },
            _ => m.currentChoice != null,
        }, 60), "the screen never got ready");
        // The robot has finished speaking and the typed label is whole.
        host.RunFor(8);

        // 240 steps are one whole pointer sweep, so what is first touched along the path is
        // created before counting starts.
        for (var i = 0; i < 240; i++) { Hover(host, i); host.Step(); }
        // The counter covers the current thread alone, so work done on other threads does not show
        // up in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < FRAMES; i++) { Hover(host, i); host.Step(); }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{scene}: {bytes} bytes over {FRAMES} frames ({bytes / (double)FRAMES:F1} per frame)");
    }

    private static void Hover(HeadlessHost host, int frame)
    {
        // Runs from 0 to 239/240 and starts over; halfway, at t = 0.5, the pointer is at (950,
        // 800).
        var t = frame % 240 / 240f;
        host.PointerMove(new Vector2(200 + 1500 * t, 300 + 500 * MathF.Sin(t * MathF.PI)));
    }
}
