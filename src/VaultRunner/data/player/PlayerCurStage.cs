namespace VaultRunner;

/// <summary>Stage of <see cref="PlayerCtr"/>: language rows and a new player only while <c>Login</c>.</summary>
public enum PlayerCurStage
{
    Login = 0,
    InGame = 1,
}
