/*
 * Draws one button without a window and reads its face and rim colours from the frame's command
 * list, first enabled, then disabled. Stepping the host runs the Draw callback, which rebuilds
 * those commands, so each reading steps first. The enabled colours are checked exactly and then
 * serve as the baseline for the grey ones.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

/// <summary>What the window draws for a disabled button: its face and its rim greyed, nothing see-through.</summary>
public class DisabledLookTests
{
    [Fact]
    public void A_disabled_button_s_face_and_rim_are_drawn_grey_and_opaque()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateUI("Button", canvas);
        go.rectTransform!.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(360, 150), Vector2.Zero);
        var face = go.AddComponent<Image>();
        face.color = Color.Hex("7C5CFF");
        face.cornerRadius = 40;
        face.outlineColor = Color.Hex("5A3FD6");
        face.outlineWidth = 6;
        var button = go.AddComponent<Button>();
        var frame = new UiFrame(new TestFonts());
        host.Draw = () => frame.Build(host.Runtime, 1);

        (Color Face, Color Rim) Drawn()
        {
            host.Step();
            return (frame.Commands.Single(c => c.Op == UiOp.Panel).Color, frame.Commands.Single(c => c.Op == UiOp.PanelRim).Color);
        }
        // Gap between the strongest and the weakest channel, zero for a pure grey. For 7C5CFF, on
        // a 0 to 255 scale, it is 255 - 92 = 163, so the disabled face must stay below about 33.
        static float Spread(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

        var (enabledFace, enabledRim) = Drawn();
        Assert.Equal(Color.Hex("7C5CFF"), enabledFace);
        Assert.Equal(Color.Hex("5A3FD6"), enabledRim);
        button.interactable = false;
        var (greyFace, greyRim) = Drawn();
        Assert.All(new[] { greyFace, greyRim }, c => Assert.Equal(1, c.a));
        Assert.True(Spread(greyFace) < 0.2f * Spread(enabledFace), $"face {greyFace}");
        Assert.True(Spread(greyRim) < 0.2f * Spread(enabledRim), $"rim {greyRim}");
    }
}
