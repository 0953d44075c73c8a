using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>One community map as the backend lists it.</summary>
public sealed class EditorMapInfoData
{
    /// <summary>The map's number on the backend ("_id").</summary>
    public int MapId { get; set; }

    public string AuthorOpenId { get; set; } = "";

    public string AuthorNickname { get; set; } = "";

    /// <summary>Likes.</summary>
    public int DiggCount { get; set; }

    /// <summary>Flowers received.</summary>
    public int FlowerCount { get; set; }

    /// <summary>Plays reported.</summary>
    public int ChallengeCount { get; set; }

    /// <summary>Won plays reported.</summary>
    public int ChallengeSuccessCount { get; set; }

    /// <summary>Times used as a template ("learning_count"; list replies only).</summary>
    public int UseTimes { get; set; }

    public MapType MapType { get; set; }

    /// <summary>Never <see cref="MapStatus.Local"/> for a map read from the backend.</summary>
    public MapStatus MapStatus { get; set; }

    /// <summary>Address of the map's thumbnail picture.</summary>
    public string MapUrl { get; set; } = "";
}
