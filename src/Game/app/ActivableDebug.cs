using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>A named logger that writes only in development builds and only when its owner switched it on.</summary>
public sealed class ActivableDebug
{
    public ActivableDebug(string owner) => prefix = "[" + owner + "]";

    public bool Enabled { get; set; }
    public string prefix { get; }

    public void Log(string message) { if (Active) Debug.Log(prefix + " " + message); }
    public void LogWarning(string message) { if (Active) Debug.LogWarning(prefix + " " + message); }
    public void LogError(string message) { if (Active) Debug.LogError(prefix + " " + message); }

    private bool Active => Enabled && Debug.isDebugBuild;
}
