using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Sound;

/// <summary>
/// The sound service. FIXME(sound issue): only the surface the session needs is here; directives,
/// name resolution, effects, music, ambiance and volumes are built with the content and bundles.
/// </summary>
public sealed class Sounds : ComponentSingleton<Sounds>
{
    public bool isDirectiveFinished { get; set; } = true;
    public bool SetDirectiveFinishedAtEnd { get; set; } = true;

    public void PlayDirective(Action? endCallback, params string[]? names) { isDirectiveFinished = true; endCallback?.Invoke(); }
    public void RepeatDirective() { }
    public void StopDirective() => isDirectiveFinished = true;
    public void PlayEffet(string name) { }
    public void PlayAmbiance(string name) { }
    public void StopAmbiance() { }
}
