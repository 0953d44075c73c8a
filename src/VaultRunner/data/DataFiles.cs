namespace VaultRunner;

/// <summary>The binary forms of the data subsystem's files, through the format layer.</summary>
public static class DataFiles
{
    /// <summary>Decodes the table file; <see cref="InvalidDataException"/> when it does not hold a <see cref="ConfigData"/>.</summary>
    public static ConfigData ReadConfigData(byte[] bytes) =>
        throw new InvalidDataException("the table file reader comes with the format layer (" + bytes.Length + " bytes)");
}
