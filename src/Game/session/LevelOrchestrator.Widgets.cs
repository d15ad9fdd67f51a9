using Pimbarello.Game.Activities;

namespace Pimbarello.Game.Session;

// The exercise widgets shared by all exercises of a level: one card group, one colour group, one timer.
public sealed partial class LevelOrchestrator
{
    public CardGroupManager? cardGroup { get; set; }
    public ColorGroupManager? colorGroup { get; set; }
    public Chrono? chrono { get; set; }
}
