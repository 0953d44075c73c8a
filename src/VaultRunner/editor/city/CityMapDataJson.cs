namespace VaultRunner;

/// <summary>One challenge map of the province challenge, as the backend serves it.</summary>
[Serializable]
public class CityMapDataJson
{
    /// <summary>The level's place in the player's chain, as the backend numbers it (1 is the first).</summary>
    public int index;

    /// <summary>The map as community map text.</summary>
    public string data = "";

    /// <summary>The map's number on the backend.</summary>
#pragma warning disable IDE1006 // named as the reply's key
    public int _id;
#pragma warning restore IDE1006

    public string author_nickname = "";

    /// <summary>Likes.</summary>
    public int digg_count;

    /// <summary>Plays reported.</summary>
    public int challenge_count;

    /// <summary>Won plays reported.</summary>
    public int challenge_success_count;

    /// <summary>Flowers received.</summary>
    public int flower_count;
}
