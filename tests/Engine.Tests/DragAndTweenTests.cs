/*
 * Drives pointer drags and tweens through a HeadlessHost and checks what the components and
 * callbacks receive. The drag test places two widgets on a canvas, sends pointer events at canvas
 * positions and reads the logs that the nested handler components keep. The tween test steps a
 * 0.25 s clock and compares values, completion counts and the list of active tweens after each
 * stage.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Engine.Tests;

public class DragAndTweenTests
{
    private sealed class Draggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    private sealed class Target : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnDrop(PointerEventData e) => Log.Add("drop:" + e.pointerDrag?.name);
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    /// <summary>
    /// Builds a 100 by 100 widget covering x to x + 100, so a source at 0 and a card at 300 leave a
    /// gap between them.
    /// </summary>
    private static T Widget<T>(GameObject parent, string name, float x) where T : Component, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform!.Place(Vector2.Zero, new Vector2(x, 0), new Vector2(100, 100), Vector2.Zero);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_then_drops_on_the_target_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("canvas", null);
        canvas.AddComponent<Canvas>();
        var source = Widget<Draggable>(canvas, "colour", 0);
        var target = Widget<Target>(canvas, "card", 300);

        // Starts inside the source (0 to 100) and is released inside the card (300 to 400).
        host.Drag(new Vector2(50, 50), new Vector2(350, 50));
        Assert.Equal("begin", source.Log[0]);
        Assert.Equal("end", source.Log[^1]);
        Assert.Contains("drag", source.Log);
        Assert.Equal(new[] { "enter", "drop:colour" }, target.Log);

        source.Log.Clear();
        host.PointerDown(new Vector2(50, 50));
        host.PointerMove(new Vector2(53, 52));   // a wobble is not a drag
        host.PointerUp(new Vector2(53, 52));
        host.Step();
        Assert.Empty(source.Log);
        // The pointer went back from the card to the source, so the card logs its exit now and not
        // at the drop.
        Assert.Equal("exit", target.Log[^1]);
    }

    [Fact]
    public void Tweens_advance_after_late_update_complete_once_and_can_be_completed_early()
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        var completions = 0;
        host.Runtime.Tweens.Float(0, 10, 1f, v => value = v, Ease.Linear).OnComplete(() => completions++);
        host.Step();
        // A quarter of the 1 s linear run from 0 to 10 is 2.5.
        Assert.Equal(2.5f, value, 3);
        // Goes well past the end, so a second completion would show in the count.
        host.RunFor(2f);
        Assert.Equal((10f, 1), (value, completions));

        var rt = GameObject.CreateUI("panel", null).rectTransform!;
        var move = host.Runtime.Tweens.Move(rt, new Vector2(100, 0), 5f).OnComplete(() => completions++);
        host.Step();
        // Only 0.25 s of the 5 s have passed; completing puts the panel at its end position at
        // once, with no further step.
        host.Runtime.Tweens.Kill(rt, complete: true);
        Assert.Equal(new Vector2(100, 0), rt.anchoredPosition);
        Assert.True(move.IsComplete);
        host.Step();
        // One completion from each tween: the step after the kill adds none.
        Assert.Equal(2, completions);
        Assert.Empty(host.Runtime.Tweens.Active);
    }
}
