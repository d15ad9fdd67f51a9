/*
 * Plays the adult's side of the run on the menu panels and checks what the screens say afterwards.
 * ChangeOptions returns the settings it left, and Share returns the path of the saved picture;
 * these feed Restart and ImportOnSecondDevice, so they have to run before them. The last two
 * switch the host to another device or back to the first, after which the screens must be fetched
 * again. A mismatch throws PlayThroughFailure with the step and the text found.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Autoplay;

// The adult's part of the run: the options, sharing the profile, a second device, and a restart.
public sealed partial class PlayThrough
{
    /// <summary>
    /// These texts are compared with what the screens show, character for character, so rewording a
    /// screen means changing them here too. SAVED is a prefix: Share cuts it off to get the file's
    /// path.
    /// </summary>
    public const string IMPORTED = "Bravo ! Le profil partagé a été ajouté à votre compte.";
    public const string SAVED = "Image enregistrée : ";
    public const string SPACING_ON = "Lettres espacées : oui";

    private void ToMain()
    {
        if (!OnPanel(Panels.Main))
        {
            var guard = 0;
            // Presses back at most five times and stops early when the button is hidden. If the
            // main panel is still not reached, the wait below reports it instead of this loop
            // running forever.
            while (!OnPanel(Panels.Main) && Welcome.backBtn is { activeSelf: true } back && guard++ < 5) { Click(back); Frames_(10); }
        }
        UntilPanel(Panels.Main, 30);
        DeclinePopups();
    }

    /// <summary>Music turned down on its slider, wider letter spacing behind the parents' gate; left with back, which saves.</summary>
    private (float music, bool spacing) ChangeOptions()
    {
        ToMain();
        Click(Find(Welcome.menuElements[Panels.Main], "OptionsButton"));
        UntilPanel(Panels.Options, 30);
        var options = Screen<OptionsScreen>(Panels.Options);
        Frames_(30);
        Shot("options");
        var track = options.musicSlider!.rectTransform.worldRect;
        // Presses a quarter of the way along the track: for a track starting at 400 and 800 wide,
        // at 600. The slider's own value is read back afterwards, because that is what Restart
        // must find again.
        Click(new Vector2(track.x + track.width / 4, track.center.Y));
        var music = options.musicSlider.value;
        // A value still at the maximum means that the press had no effect.
        if (Math.Abs(music - options.musicSlider.maxValue) < 0.01f) throw new PlayThroughFailure("options: the music slider did not move");
        Click(options.spacingButton!);
        var gate = Welcome.parentalGate!;
        Until(() => gate.IsOpen, "the parents' gate", 10);
        Frames_(20);
        Shot("options-gate");
        // The gate's own answer is typed with real keys, in invariant digits so that the machine's
        // language does not change them.
        Type(gate.correctAnswer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PressKey(Key.Enter);
        Until(() => !gate.IsOpen, "the gate to close", 10);
        // Read again after the gate has closed, since the setting changes only once the gate is
        // passed. The true in the result rests on this check.
        var label = options.spacingButton!.GetComponentInChildren<Text>(true)!.text;
        if (label != SPACING_ON) throw new PlayThroughFailure("options: the spacing button reads \"" + label + "\"");
        Frames_(20);
        Shot("options-changed");
        Click(Welcome.backBtn!);
        UntilPanel(Panels.Main);
        DeclinePopups();
        return (music, true);
    }

    /// <summary>The share screen draws the profile's code; saving it gives a picture another device can read.</summary>
    private string Share()
    {
        ToMain();
        Click(Find(Welcome.menuElements[Panels.Main], "ShareButton"));
        UntilPanel(Panels.Share, 30);
        var share = Screen<ShareScreen>(Panels.Share);
        // Waits for the sprite as well as the visible image, so that saving does not start before
        // the code has been drawn.
        Until(() => share.codeImage is { } c && c.gameObject.activeInHierarchy && c.sprite != null, "the profile's code", 10);
        Click(Find(share.gameObject, "SaveButton"));
        Until(() => share.savedText is { } t && t.gameObject.activeInHierarchy && t.text.StartsWith(SAVED, StringComparison.Ordinal), "the saved picture", 10);
        var file = share.savedText!.text[SAVED.Length..];
        if (!File.Exists(file)) throw new PlayThroughFailure("share: the saved picture " + file + " is not there");
        Frames_(20);
        Shot("share");
        Click(Welcome.backBtn!);
        UntilPanel(Panels.Main);
        return file;
    }

    /// <summary>A second device starts from nothing, signs in on its own account, and scans the picture dropped on its window.</summary>
    private void ImportOnSecondDevice(string picture)
    {
        host.StartDevice(host.NewDataFolder());
        // The host's log belongs to the current device's game and starts anew with it, so the
        // position reached in the previous log no longer applies.
        _logsChecked = 0;
        Until(() => OnPanel(Panels.Kids), "the second device's profile list", 120);
        Until(() => Welcome.IsEmailsPopupOpen, "the e-mail question of a new account", 10);
        DeclinePopups();
        // Makes sure the child is not listed beforehand; otherwise finding the name after the
        // import would prove nothing.
        var kids = Screen<KidsScreen>(Panels.Kids);
        if (kids.ListButtons.Any(b => b.GetComponentInChildren<Text>(true)?.text == CHILD))
            throw new PlayThroughFailure("import-on-second-device: the second device already lists " + CHILD);
        Click(Find(kids.gameObject, "ScanButton"));
        // The picture is delivered only once the screen says it is reading, so that the drop finds
        // a scan waiting for it.
        Until(() => kids.is_reading, "the scan to listen", 10);
        Frames_(20);
        Shot("second-device-scan");
        Rt.Bind();
        FileDrops.Of(Rt).Deliver([picture]);
        Until(() => kids.state == KidsScreenState.chosekid, "the import", 30);
        // The same label carries errors, so the exact success text is required, and then the
        // child's name in the list as a second proof.
        var said = kids.kidErrorText!.text;
        if (said != IMPORTED) throw new PlayThroughFailure("import-on-second-device: the screen says \"" + said + "\"");
        if (!kids.ListButtons.Any(b => b.GetComponentInChildren<Text>(true)?.text == CHILD))
            throw new PlayThroughFailure("import-on-second-device: " + CHILD + " is not in the second device's list");
        Frames_(20);
        Shot("second-device-imported");
    }

    /// <summary>The first device started again: the same account, the child, the options as they were left.</summary>
    private void Restart(string firstDevice, (float music, bool spacing) options)
    {
        // Reusing the first device's folder is what makes this a restart: the child and the
        // options can come only from what was stored there or on the account server.
        host.StartDevice(firstDevice);
        _logsChecked = 0;
        Until(() => OnPanel(Panels.Kids), "the profile list after the restart", 120);
        DeclinePopups();
        var kids = Screen<KidsScreen>(Panels.Kids);
        var child = kids.ListButtons.FirstOrDefault(b => b.GetComponentInChildren<Text>(true)?.text == CHILD)
            ?? throw new PlayThroughFailure("restart: " + CHILD + " is not in the list after the restart");
        Shot("restart-kids");
        Click(child);
        UntilPanel(Panels.Main, 30);
        DeclinePopups();
        Click(Find(Welcome.menuElements[Panels.Main], "OptionsButton"));
        UntilPanel(Panels.Options, 30);
        var screen = Screen<OptionsScreen>(Panels.Options);
        Frames_(30);
        Shot("restart-options");
        // Slider values are floating-point numbers that have been saved and loaded, so a
        // difference of up to 0.01 is accepted.
        if (Math.Abs(screen.musicSlider!.value - options.music) > 0.01f)
            throw new PlayThroughFailure($"restart: the music is at {screen.musicSlider.value}, not {options.music} as it was left");
        var label = screen.spacingButton!.GetComponentInChildren<Text>(true)!.text;
        if (options.spacing && label != SPACING_ON) throw new PlayThroughFailure("restart: the spacing button reads \"" + label + "\"");
        // The button's label shows only what the options screen believes; this checks that the
        // spacing has reached the text settings of the running game.
        if (ReadingSpacing.Of(Rt).printExtraEms != ReadingComfort.WIDE_SPACING_EMS) throw new PlayThroughFailure("restart: the print text is not spaced wider");
    }
}
