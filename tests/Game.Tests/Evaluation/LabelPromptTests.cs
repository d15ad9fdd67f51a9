/*
 * Checks how LabelPrompt types a label's text by stepping a TestGame with a fixed frame time and
 * reading label.text between steps. Typed text needs steps to advance, whereas Show puts its text
 * in place without one.
 */
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Evaluation;

public sealed class LabelPromptTests
{
    [Fact]
    public void The_label_types_its_own_text_one_character_every_delay()
    {
        using var game = new TestGame(frameTime: 0.05f);
        var canvas = Ui.Canvas("C");
        var label = Ui.Label(canvas, "L", "Évaluation terminée", 40, Color.white);
        var prompt = label.gameObject.AddComponent<LabelPrompt>();
        Assert.Equal(0.2f, prompt.delay);
        game.Host.Step();
        Assert.Equal("", label.text);
        var seen = new List<string>();
        // The 19 characters at 0.2 s each take 3.8 s, or 76 frames of 0.05 s, so 90 steps reach
        // the whole text.
        for (var i = 0; i < 90; i++)
        {
            game.Host.Step();
            if (seen.Count == 0 || seen[^1] != label.text) seen.Add(label.text);
        }
        Assert.Equal(Enumerable.Range(0, "Évaluation terminée".Length + 1).Select(n => "Évaluation terminée"[..n]), seen);
        Assert.False(prompt.IsTyping);
    }

    [Fact]
    public void A_text_given_before_the_first_frame_is_typed_and_a_shown_text_is_whole_at_once()
    {
        using var game = new TestGame(frameTime: 0.1f);
        var label = Ui.Label(Ui.Canvas("C"), "L", "", 40, Color.white);
        var prompt = label.gameObject.AddComponent<LabelPrompt>();
        prompt.delay = 0.1f;
        prompt.Type("Oui !");
        game.Host.Steps(2);
        Assert.StartsWith("O", label.text);
        // The range leaves one character of slack for how the delay falls on the frames.
        Assert.InRange(label.text.Length, 1, 2);
        game.Host.Steps(5);
        Assert.Equal("Oui !", label.text);
        prompt.Show("C'est parti !");
        Assert.Equal("C'est parti !", label.text);
        game.Host.Step();
        Assert.Equal("C'est parti !", label.text);
    }
}
