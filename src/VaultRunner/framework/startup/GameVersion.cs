namespace VaultRunner;

/// <summary>The art edition of the build, set on the boot object.</summary>
public enum GameVersion
{
    Pixel = 0,
    Ghost = 1,
    Text = 2,
}
