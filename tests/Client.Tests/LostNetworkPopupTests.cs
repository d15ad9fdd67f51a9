/*
 * Drives the lost-network popup in a headless game whose main server answers 503 to everything, so
 * a request sent through the game fails and brings the popup up. A second server acts as the
 * connectivity probe: whether it answers decides which message is shown. Each test starts a
 * ClientGame, creates the popup hidden through the shared helper, then makes it appear by a failed
 * request or a direct call.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>The popup a child sees when the game waits for the network, driven with real clicks.</summary>
public sealed class LostNetworkPopupTests : IDisposable
{
    /// <summary>
    /// Fails each request until a test replaces Script, which is how a retry can succeed where the
    /// first attempt did not.
    /// </summary>
    private readonly ScriptedServer _server = new(_ => Reply.Json(503, "{}"));
    private readonly ScriptedServer _probe = new(_ => new Reply(200, "pong"));

    public void Dispose()
    {
        _server.Dispose();
        _probe.Dispose();
    }

    /// <summary>
    /// Steps one frame after creation, then checks that the popup starts hidden, so a later IsShown
    /// can only come from what the test does.
    /// </summary>
    private static LostNetworkManager Popup(ClientGame game)
    {
        var popup = LostNetworkManager.Instantiate();
        game.Host.Step();
        Assert.False(popup.IsShown);
        return popup;
    }

    [Theory]
    [InlineData(true, LostNetworkManager.NETWORK_LOST_MESSAGE)]
    [InlineData(false, LostNetworkManager.SERVER_DOWN_MESSAGE + "aide@pimbarello.test.")]
    public void A_failed_request_shows_why_and_the_retry_button_hides_the_popup_and_sends_it_again(bool offline, string message)
    {
        // A closed probe address gives the network-lost message; a probe that answers while the
        // server returns 503 gives the server-down one.
        using var game = new ClientGame(_server.Address, probe: offline ? ScriptedServer.ClosedAddress() : _probe.Address);
        var popup = Popup(game);
        var answered = false;
        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/version_check", null, null, (_, _) => answered = true);
        game.Until(() => popup.IsShown);

        Assert.Equal(message, popup.description.text);
        Assert.Equal(1f, popup.popup.alpha);
        Assert.True(popup.popup.blocksRaycasts);

        // Swapped before the click, because the retry sends the request again and must now get a
        // 200.
        _server.Script = _ => Reply.Json(200, "{}");
        game.Host.Click(popup.retryButton);
        Assert.False(popup.IsShown);
        Assert.Equal(0f, popup.popup.alpha);
        game.Until(() => answered);
        // One failed attempt plus one retry.
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void While_shown_the_popup_takes_the_clicks_meant_for_the_screen_behind_it()
    {
        using var game = new ClientGame(_server.Address, probe: _probe.Address);
        var canvas = Ui.Canvas("Behind");
        var behind = Ui.Button(canvas, "Play", "Jouer", Ui.Sun, Ui.Ink);
        // Fills the canvas, so the click at (100, 100) lands on this button.
        behind.rectTransform.Stretch();
        var clicks = 0;
        behind.onClick.AddListener(() => clicks++);
        var popup = Popup(game);

        game.Host.Click(new System.Numerics.Vector2(100, 100));
        Assert.Equal(1, clicks);
        // The first click proved the button reachable; the same point must now leave the count at
        // 1.
        popup.ShowNetworkLost();
        game.Host.Click(new System.Numerics.Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_popup_survives_a_scene_load_and_still_answers_the_events()
    {
        using var game = new ClientGame(_server.Address, probe: _probe.Address);
        var popup = Popup(game);
        game.Host.Runtime.Scenes.Register("Elsewhere", () => Ui.Canvas("ElsewhereCanvas"));
        game.Host.LoadScene("Elsewhere");
        game.Host.Steps(2);

        Assert.False(popup.Destroyed);
        // The 503 must still reach the popup created before the scene change.
        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/x", null, null, (_, _) => { });
        game.Until(() => popup.IsShown);
    }
}
