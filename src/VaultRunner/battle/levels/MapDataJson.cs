namespace VaultRunner;

/// <summary>One reply element of the community backend's request for one map's data.</summary>
[Serializable]
public class MapDataJson
{
    public string? cmd;

    /// <summary>Decimal text of an integer; "0" is success.</summary>
    public string? code;

    /// <summary>The map text.</summary>
    public string? data;

    public string? message;
}
