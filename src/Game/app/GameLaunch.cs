using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>What a host calls to make the game: registers every scene and picks the first one.</summary>
public static class GameLaunch
{
    /// <summary>Registers the scenes; returns the scene to open first (the start scene unless an option asks otherwise).</summary>
    public static string Configure(Runtime runtime, IReadOnlyList<string> args)
    {
        runtime.Bind();
        GameScenes.RegisterAll(runtime);
        if (Sound.SayScene.TryConfigure(runtime, args, out var say)) return say;
        if (Activities.ExerciseLaunch.Configure(runtime, args) is { } exercise) return exercise;
        Levels.LevelDemo.Configure(args);
        return InitScript.START_SCENE;
    }
}

public static class GameScenes
{
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(InitScript.START_SCENE, InitScript.Build);
        runtime.Scenes.Register(SceneLoader.WELCOME, WelcomeScene.Build);
        Session.FinishDemo.Register(runtime);
        runtime.Scenes.Register(Account.LostNetworkManager.PREVIEW_NETWORK_LOST, () => Account.LostNetworkManager.BuildPreview(serverDown: false));
        runtime.Scenes.Register(Account.LostNetworkManager.PREVIEW_SERVER_DOWN, () => Account.LostNetworkManager.BuildPreview(serverDown: true));
        Levels.LevelScenes.RegisterAll(runtime);
    }
}
