namespace VaultRunner;

/// <summary>The saved result of one won level, kept in the player record under the level number.</summary>
[Serializable]
public class LevelInfo
{
    /// <summary>Stars of the best result.</summary>
    public int star;

    /// <summary>Every bean and coin was taken in some win; once set it stays set.</summary>
    public bool isPerfect;
}
