namespace VaultRunner;

/// <summary>An experiment switch record kept with the remote configuration; nothing uses it.</summary>
public class ABTestData
{
#pragma warning disable IDE1006 // the record's member name as the configuration writes it
    public string? EditorSwitch;
#pragma warning restore IDE1006
}
