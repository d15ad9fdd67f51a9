using System.Numerics;
using Pimbarello.Desktop.Rendering;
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
    /// <summary>Canvas units to pixels of a 1280 × 720 window, the app's default.</summary>
    public const float SCALE = 1280f / 1920;

    public SteadyExercise(int exercise)
    {
        Host = new HeadlessHost(1f / 60f, new RuntimeOptions { RethrowFaults = true });
        Frame = new UiFrame(new TestFonts());
        // Each frame is drawn as the window draws it, short of the GPU: canvases sized, the UI's steps built.
        Host.Draw = () => Frame.Build(Host.Runtime, SCALE);
        Host.Runtime.ApplyCanvasSize(Canvas.Fit(1280, 720).CanvasSize);
        var first = Game.App.GameLaunch.Configure(Host.Runtime,
            new[] { "--exercise", exercise.ToString(System.Globalization.CultureInfo.InvariantCulture), "--student", Repo.File("content/fixtures/student-lea.json"), "--phoneme", "15" });
        Host.LoadScene(first);
        Host.Step();
        Orchestrator = GameObject.FindObjectOfType<LevelOrchestrator>() ?? throw new InvalidOperationException("no level scene");
        Host.Click(Orchestrator.IntroPanel!.GetComponentInChildren<Button>()!);
        var demo = Orchestrator.GetComponent<ExerciseDemo>()!;
        Assert.True(Host.RunUntil(() => demo.action is { playing: true } a && Answerable(a, exercise), 60),
            "the question never became answerable");
        // Past the question's entrance: the words are spoken and the cards have landed.
        Host.RunFor(5);
    }

    /// <summary>The letter cards can be tapped (1, 2), the colours can be taken (3), the keyboard can be used (4).</summary>
    private static bool Answerable(StartExerciceAction a, int exercise) => exercise switch
    {
        3 => a.exo3_colors.Count > 0 && a.exo3_colors.TrueForAll(c => !c.Destroyed && c.button.interactable),
        4 => a.activity4 is { Interactable: true },
        _ => a.cards.Count > 0 && a.cards.TrueForAll(c => c.button.interactable),
    };

    public HeadlessHost Host { get; }
    public UiFrame Frame { get; }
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
    [InlineData(3)]
    [InlineData(4)]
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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void All_text_of_an_exercise_screen_shares_one_shader_bind_and_is_laid_out_only_when_it_changes(int exercise)
    {
        using var screen = new SteadyExercise(exercise);
        var host = screen.Host;
        var layoutsBefore = screen.Frame.Layouts;
        var texts = 0;
        for (var i = 0; i < 300; i++)
        {
            screen.Hover(i);
            host.Step();
            Assert.True(screen.Frame.ShaderBinds <= 1, $"frame {i} binds the text shader {screen.Frame.ShaderBinds} times");
            texts = Math.Max(texts, screen.Frame.Commands.Count(c => c.Op == UiOp.Glyphs));
        }
        // The screen's large letters are drawn from the distance field, inside that one bind, after it.
        var commands = screen.Frame.Commands.ToList();
        Assert.Equal(commands.Any(c => c.Op == UiOp.Glyphs && c.DistanceField) ? 1 : 0, screen.Frame.ShaderBinds);
        var bind = commands.FindIndex(c => c.Op == UiOp.TextShader);
        Assert.All(commands.Where(c => c.Op == UiOp.Glyphs && c.DistanceField), c => Assert.True(commands.IndexOf(c) > bind));
        Assert.True(texts > 5, "the screen shows text");
        // Five seconds of a waiting screen: only the hourglass's label changes, once a second.
        Assert.InRange(screen.Frame.Layouts - layoutsBefore, 0, 6);
    }
}

/// <summary>
/// The dictation's writing screen while the child works: the word half written, the keyboard in the school
/// cursive, keys bouncing for a help, and a letter carried across the screen under the finger.
/// </summary>
public class WritingFrameAllocationTests
{
    private const int FRAMES = 600;

    [Fact]
    public void Writing_with_the_cursive_while_a_letter_is_carried_allocates_nothing_per_frame()
    {
        using var screen = new SteadyExercise(4);
        var host = screen.Host;
        var activity = screen.Orchestrator.GetComponent<ExerciseDemo>()!.action!.activity4!;
        var keyboard = activity.keyboard;
        var slots = activity.findWord.findWordSlots;
        var expected = activity.ExpectedWord;
        host.Click(keyboard.modeButton!);
        host.Click(keyboard.modeButton!);
        Assert.Equal(Game.Writing.KeyboardMode.Script, keyboard.keyboardMode);
        // Half the word written by real drags.
        for (var i = 0; i < expected.Length / 2; i++)
        {
            if (activity.FixedChars?.Contains(i) == true) continue;
            var key = keyboard.letters.First(k => string.Equals(k.GetText(), expected[i].ToString(), StringComparison.OrdinalIgnoreCase));
            host.Drag(key.rectTransform.worldRect.center, slots[i].rectTransform.worldRect.center);
        }
        Assert.Contains(slots, s => s.GetText().Length > 0);

        var carried = keyboard.letters[^1];
        var from = carried.rectTransform.worldRect.center;
        host.PointerDown(from);
        host.Step();
        void Carry(int frame)
        {
            // A slow loop over the keyboard and the word, never released.
            var t = frame % 240 / 240f * MathF.PI * 2;
            host.PointerMove(from + new Vector2(-500 + 400 * MathF.Cos(t), -300 + 200 * MathF.Sin(t)));
            host.Step();
        }
        for (var i = 0; i < 240; i++) Carry(i);
        Assert.Single(GameObject.FindObjectsOfType<Game.Writing.KeyboardDraggingLetter>());

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < FRAMES; i++) Carry(i);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"writing: {bytes} bytes over {FRAMES} frames ({bytes / (double)FRAMES:F1} per frame)");

        // A help's bounce costs its start (the tap), not its frames: the keys hop for two seconds allocating nothing.
        keyboard.BounceLetters(expected[..Math.Min(2, expected.Length)]);
        for (var i = 0; i < 5; i++) Carry(i);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 5; i < 95; i++) Carry(i);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(keyboard.letters.Any(k => k.animator.GetBool(Game.Writing.KeyboardLetter.BOUNCE)), "the bounce ended too soon");
        Assert.True(bytes == 0, $"bouncing keys: {bytes} bytes over 90 frames");
        host.PointerUp(from);
        host.Step();
    }
}
