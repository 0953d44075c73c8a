namespace VaultRunner;

/// <summary>The reply of the province challenge's map fetch: one record, the brackets of its one-element array taken off.</summary>
[Serializable]
public class CityModeDataJson
{
    /// <summary>The command echoed by the backend; not read.</summary>
    public string? cmd;

    /// <summary>0 for success.</summary>
    public int code;

    /// <summary>The challenge map; none when the reply is a refusal.</summary>
    public CityMapDataJson? data;
}
