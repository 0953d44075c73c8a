namespace VaultRunner;

/// <summary>One reply element of the cloud-save download: <c>data</c> the Base64 save, <c>code</c> the decimal result code.</summary>
public class SaveDataJson
{
    public string? cmd;
    public string? code;
    public string? data;
    public string? message;
}
