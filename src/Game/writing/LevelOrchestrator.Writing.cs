using Pimbarello.Engine;
using Pimbarello.Game.Writing;

namespace Pimbarello.Game.Session;

// Where the dictation's writing activity is made: its template and the area of the exercise screen it fills.
public sealed partial class LevelOrchestrator
{
    public Template encodingActivityTemplate { get; set; } = WritingScreen.Template;
    public GameObject? encodingActivityParent { get; set; }
}
