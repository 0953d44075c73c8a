namespace VaultRunner.Backend.Protocol;

/// <summary>The longest text, in characters, each field may carry.</summary>
public static class FieldLimits
{
    public const int Cmd = 64;
    public const int GameId = 32;
    public const int OpenId = 128;
    public const int TemplateId = 256;
    public const int EventName = 128;
    public const int EventParams = 4096;

    /// <summary>A save file as Base64 text: a few kilobytes in practice, this leaves room to grow.</summary>
    public const int SaveText = 400_000;

    /// <summary>Fields one form may carry (the longest command has a handful).</summary>
    public const int FieldCount = 32;

    /// <summary>The longest field name.</summary>
    public const int FieldName = 64;
}
