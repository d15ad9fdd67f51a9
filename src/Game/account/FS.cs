using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Account;

/// <summary>
/// Local storage. FIXME(storage issue): only the exercise-3 tutorial mark is kept here, in memory; the
/// data folder, options file and preference store come with the storage work.
/// </summary>
public sealed class FS : ComponentSingleton<FS>
{
    private readonly HashSet<string> _marks = new();

    public bool MarkExo3Tutorial(int studentId) => !_marks.Add("tutorialExo3-" + studentId);
}
