/*
 * Stage stored in the controller, whose field starts at InGame, not at the zero value Login.
 */
namespace VaultRunner.Bench;

public enum BenchPlayerCurStage
{
    Login,
    InGame,
}
