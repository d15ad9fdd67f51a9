using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Session;

namespace Pimbarello.Desktop.Tests;

/// <summary>
/// An exercise screen opened as the app opens it (the committed fixture student and the shipped bundles),
/// started with a tap on the intro panel and left waiting for the child's answer.
/// </summary>
internal sealed class SteadyExercise : IDisposable
{
    public SteadyExercise(int exercise)
    {
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions { RethrowFaults = true });
        var first = Game.App.GameLaunch.Configure(Host.Runtime,
            new[] { "--exercise", exercise.ToString(System.Globalization.CultureInfo.InvariantCulture), "--student", Repo.File("content/fixtures/student-lea.json"), "--phoneme", "15" });
        Host.LoadScene(first);
        Host.Step();
        Orchestrator = GameObject.FindObjectOfType<LevelOrchestrator>() ?? throw new InvalidOperationException("no level scene");
        Host.Click(Orchestrator.IntroPanel!.GetComponentInChildren<Button>()!);
        var demo = Orchestrator.GetComponent<ExerciseDemo>()!;
        Assert.True(Host.RunUntil(() => demo.action is { playing: true } a && a.cards.Count > 0 && a.cards.TrueForAll(c => c.button.interactable), 60),
            "the question never became answerable");
        // Past the question's entrance: the words are spoken and the cards have landed.
        Host.RunFor(5);
    }

    public HeadlessHost Host { get; }
    public LevelOrchestrator Orchestrator { get; }

    /// <summary>A pointer gliding over the screen without pressing, as a hand hesitating over the cards.</summary>
    public void Hover(int frame)
    {
        var t = frame % 240 / 240f;
        Host.PointerMove(new Vector2(200 + 1500 * t, 300 + 500 * MathF.Sin(t * MathF.PI)));
    }

    public void Dispose() => Host.Dispose();
}

internal static class Repo
{
    public static string File(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (System.IO.File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }
}

public class FrameAllocationTests
{
    private const int FRAMES = 600;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_steady_exercise_screen_allocates_nothing_per_frame(int exercise)
    {
        using var screen = new SteadyExercise(exercise);
        var host = screen.Host;
        // One pass of the glide first: the frame path may size its buffers once.
        for (var i = 0; i < 240; i++) { screen.Hover(i); host.Step(); }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < FRAMES; i++) { screen.Hover(i); host.Step(); }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"exercise {exercise}: {bytes} bytes over {FRAMES} frames ({bytes / (double)FRAMES:F1} per frame)");
    }
}
