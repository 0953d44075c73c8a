/*
 * Numbers Login 0 and InGame 1, so an unset field reads as Login.
 */
namespace VaultRunner.Formats.Tests;

public enum PlayerCurStage
{
    Login,
    InGame,
}
