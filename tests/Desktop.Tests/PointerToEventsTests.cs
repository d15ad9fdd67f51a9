/*
 * Drives a real button with simulated mouse frames and counts its clicks. Each Scene.Frame passes
 * one contact through the PointerTracker, queues the resulting events on the runtime and steps the
 * host, so the order of Frame calls is the gesture being tested.
 */
using System.Numerics;
using Pimbarello.Desktop.Input;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

/// <summary>The mouse as the window samples it, frame by frame, reaching real buttons through the event system.</summary>
public class PointerToEventsTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PointerTracker Tracker = new();
        public int Clicks;

        public Scene()
        {
            var canvas = GameObject.CreateUI("Canvas", null);
            canvas.AddComponent<Canvas>();
            var go = GameObject.CreateUI("Play", canvas);
            go.AddComponent<Image>();
            // The button is 200 × 100 at canvas (100, 100), so the window pixel (100, 75) lands on
            // it, while (10, 10) and (300, 300) do not.
            go.rectTransform!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero);
            go.AddComponent<Button>().onClick.AddListener(() => Clicks++);
            Host.Step();
        }

        /// <summary>One frame with the mouse at a window pixel, the window drawn at half the reference size.</summary>
        public void Frame(float px, float py, bool down)
        {
            const float scale = 0.5f;
            // Dividing by the scale turns window pixels into canvas units: 100 / 0.5 = 200.
            foreach (var e in Tracker.Update(new[] { new Contact(0, new Vector2(px, py) / scale, down) }))
                Host.Runtime.Events.Queue(e.Action, e.Position, e.PointerId);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Pressing_and_releasing_over_a_button_clicks_it_once_even_when_held_for_frames()
    {
        using var s = new Scene();
        s.Frame(10, 10, false);
        s.Frame(100, 75, false);   // canvas (200, 150): over the button
        s.Frame(100, 75, true);
        s.Frame(100, 75, true);
        // A drift of one pixel while held moves to canvas (202, 152), still on the button, so the
        // click must survive it.
        s.Frame(101, 76, true);
        s.Frame(101, 76, false);
        s.Frame(101, 76, false);
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        using var s = new Scene();
        s.Frame(100, 75, true);
        // Canvas (600, 600), well off the button, where the release then happens.
        s.Frame(300, 300, true);
        s.Frame(300, 300, false);
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void A_press_outside_the_button_released_over_it_does_not_click()
    {
        using var s = new Scene();
        // The press lands at canvas (20, 20); only the slide and the release are over the button.
        s.Frame(10, 10, true);
        s.Frame(100, 75, true);
        s.Frame(100, 75, false);
        Assert.Equal(0, s.Clicks);
    }
}
