/*
 * Loads the start scene on a headless host and steps frames until the welcome scene is active,
 * recording at each check which services exist. The list of first sightings must match the
 * expected order, and three further frames then show that the services outlive the scene change.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;

namespace Pimbarello.Client.Tests;

/// <summary>The start scene makes the server layer's services in their order, and they outlive the menu's load.</summary>
public sealed class StartUpTests
{
    [Fact]
    public void The_start_scene_makes_storage_client_popup_accounts_progression_and_background_in_order()
    {
        using var host = new HeadlessHost(options: new RuntimeOptions { RethrowFaults = true });
        ClientSettings.Use(host.Runtime, new ClientSettings { ProdServerAddress = ScriptedServer.ClosedAddress() });
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene(InitScript.START_SCENE);

        var seen = new List<string>();
        // A name enters the list once, at the first check that finds it present. Services that
        // appear between two checks are listed in the order of the calls below, so a mismatch
        // means one was seen in an earlier check than a service expected before it.
        void Note(string name, bool present) { if (present && !seen.Contains(name)) seen.Add(name); }
        Assert.True(host.RunUntil(() =>
        {
            Note("FS", FS.HasInstance());
            Note("Network", Network.HasInstance());
            Note("Popup", GameObject.FindObjectOfType<LostNetworkManager>() != null);
            Note("Accounts", AccountManager.HasInstance());
            Note("Progression", ProgressionManager.HasInstance());
            Note("Background", BackgroundManager.HasInstance());
            return host.Runtime.Scenes.ActiveSceneName == SceneLoader.WELCOME;
        }, timeout: 5));

        Assert.Equal(["FS", "Network", "Popup", "Accounts", "Progression", "Background"], seen);
        host.Steps(3);
        Assert.False(Network.Instance.Destroyed);
        Assert.NotNull(GameObject.FindObjectOfType<LostNetworkManager>());
        Assert.NotNull(AccountManager.Instance.expiracy);
        Assert.Single(GameObject.FindObjectsOfType<LostNetworkManager>());
    }
}
