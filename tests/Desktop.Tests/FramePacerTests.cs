/*
 * Checks when a rebuilt frame needs painting again. Each host step rebuilds the UI commands
 * through Draw, and the pacer is then asked whether they, or the window size, differ from what it
 * last saw. The order of the calls matters, since each answer depends on the questions before it.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void A_frame_that_would_paint_what_the_window_shows_is_not_painted_again()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var label = GameObject.CreateUI("Label", canvas).AddComponent<Text>();
        label.text = "Bonjour";
        label.rectTransform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(400, 100), Vector2.Zero);
        var frame = new UiFrame(new TestFonts());
        host.Draw = () => frame.Build(host.Runtime, 1);
        var pacer = new FramePacer();

        host.Step();
        Assert.True(pacer.MustPaint(frame, 1280, 720, hasWorld: false));    // the first picture
        host.Step();
        Assert.False(pacer.MustPaint(frame, 1280, 720, hasWorld: false));   // nothing moved
        Assert.True(pacer.MustPaint(frame, 1024, 768, hasWorld: false));    // the window changed size
        // Same frame and same size as the previous question: being asked once was enough for the
        // pacer to remember 1024 × 768.
        Assert.False(pacer.MustPaint(frame, 1024, 768, hasWorld: false));

        label.text = "Bonjour !";
        host.Step();
        Assert.True(pacer.MustPaint(frame, 1024, 768, hasWorld: false));    // the text changed
        label.rectTransform.localScale = new Vector2(1.05f, 1.05f);
        host.Step();
        Assert.True(pacer.MustPaint(frame, 1024, 768, hasWorld: false));    // it grew (a pulse)
        host.Step();
        Assert.False(pacer.MustPaint(frame, 1024, 768, hasWorld: false));
        // Nothing has changed since the question before, so the world flag alone forces this
        // paint.
        Assert.True(pacer.MustPaint(frame, 1024, 768, hasWorld: true));     // a world scene is always painted
    }
}
