/*
 * Four phases of a test, where an unset value reads as Initialization.
 */
namespace Pimbarello.Game.Evaluation;

public enum TestState
{
    Initialization = 0,
    EpreuveTransition = 1,
    ItemSelection = 2,
    Epreuve = 3,
}
