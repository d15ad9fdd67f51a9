namespace Pimbarello.Game.App;

/// <summary>The names of the menu scene's panels: each panel object is named so.</summary>
public static class Panels
{
    public const string Login = "login";
    public const string Kids = "kids";
    public const string Main = "main";
    public const string Loading = "loading";
    public const string Eval = "eval";
    public const string World = "world";
    public const string Options = "options";
    public const string Phonemes = "phonemes";
    public const string Share = "share";
    /// <summary>Not in the switcher's list of names but a panel all the same, reached from the phoneme picker.</summary>
    public const string Continue = "continue";
}
