/*
 * Checks small display behaviours that act frame by frame on an interface object: opacity taken
 * from the options, fading, turning and swelling, and a quit button that depends on the host. Each
 * test makes its own headless host, binds its runtime, builds the object and steps the frames by
 * hand before reading the result.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Tests.App;

public class DisplayEffectsTests
{
    [Fact]
    public void Alpha_changer_follows_the_options_opacity_keeping_the_colour()
    {
        using var host = new HeadlessHost();
        host.Runtime.Bind();
        GameOptions.Current = new GameOptions { opacityValue = 0.5f };
        var image = GameObject.CreateUI("Overlay", null).AddComponent<Image>();
        image.color = Ui.Coral;
        image.gameObject.AddComponent<AlphaChanger>();
        host.Step();
        Assert.Equal(Ui.Coral.WithAlpha(0.5f), image.color);
        // Changes the options object already in use, so the image must read the opacity again on a
        // later frame.
        GameOptions.Current.opacityValue = 0.8f;
        host.Step();
        Assert.Equal(Ui.Coral.WithAlpha(0.8f), image.color);
    }

    [Fact]
    public void Pulse_fades_to_clear_and_back_and_rotator_turns_by_its_speed_while_it_swells()
    {
        // Two frames of 0.5 s make one second, so a speed of 10 turns the star by 10.
        using var host = new HeadlessHost(frameTime: 0.5f);
        host.Runtime.Bind();
        var image = GameObject.CreateUI("Star", null).AddComponent<Image>();
        image.gameObject.AddComponent<Pulse>();
        var rotator = image.gameObject.AddComponent<Rotator>();
        rotator.Speed = 10;
        host.Step();
        host.Step();
        // Pulse and Rotator follow the cosine of the same clock in opposite directions: at t = 1
        // the opacity is about 0.23 and the scale about 1.27.
        var t = (float)host.Runtime.Time.time;
        Assert.Equal(1 - (MathF.Cos(t) + 1) / 2, image.color.a, 3);
        Assert.Equal(10f, image.transform.localRotation, 3);
        Assert.Equal(0.5f + (MathF.Cos(t) + 1) / 2, image.transform.localScale.X, 3);
    }

    [Fact]
    public void The_quit_button_shows_only_in_a_desktop_program()
    {
        using var host = new HeadlessHost();
        host.Runtime.Bind();
        // Set before the button is built and stepped, so either moment may read it.
        HostServices.Of(host.Runtime).IsDesktop = false;
        var canvas = Ui.Canvas("C");
        var quit = ExitButton.Build(canvas);
        host.Step();
        Assert.False(quit.activeSelf);
    }
}
