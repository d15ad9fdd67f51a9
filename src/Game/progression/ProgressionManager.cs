using Pimbarello.Game.App;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// The current child's record. FIXME(progression issue): only the holder the content model reads is here;
/// loading, synchronising and the queries come with the progression work.
/// </summary>
public sealed class ProgressionManager : ComponentSingleton<ProgressionManager>
{
    /// <summary>The selected child's record; none when no child is selected.</summary>
    public StudentData? currentStudentData { get; set; }

    public override void Start() => DontDestroyOnLoad();
}
