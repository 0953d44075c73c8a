namespace VaultRunner.Host;

/// <summary>The kinds of advert the host stand-in shows over the game.</summary>
public enum AdKind
{
    Reward,
    Inter,
    Image,
    NativeInter,
    Native,
    Banner,
}
