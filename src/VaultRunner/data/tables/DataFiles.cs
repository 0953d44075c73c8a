using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>The table file's binary form, shared by the game (reading) and the content builder (writing).</summary>
public static class DataFiles
{
    /// <summary>The library name the streams give the game's own record classes.</summary>
    public const string LibraryName = "VaultRunner";

    private static readonly NrbfTypeMap tableMap = new NrbfTypeMap(LibraryName)
        .Add<ConfigData>()
        .Add<Table_Skin>()
        .Add<Table_Item>()
        .Add<Table_Language>()
        .Add<Table_Upgrade>()
        .Add<Table_Level>()
        .Add<Table_Turnplate>()
        .Add<Table_LuckyBox>()
        .Add<Table_LuckyBox_zc>()
        .Add<Table_TurnplateGold>()
        .Add<Table_Bubble>()
        .Add<Table_Props>();

    public static byte[] WriteConfigData(ConfigData tables) => NrbfSerializer.Write(tables, tableMap);

    /// <summary>Decodes the table file; <see cref="InvalidDataException"/> when it does not hold a <see cref="ConfigData"/>.</summary>
    public static ConfigData ReadConfigData(byte[] bytes)
    {
        ConfigData tables;
        try
        {
            tables = NrbfSerializer.Read<ConfigData>(bytes, tableMap);
        }
        catch (NrbfFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        // every reader indexes the tables directly: a table stored as null is a damaged file
        foreach (var field in typeof(ConfigData).GetFields())
        {
            if (field.GetValue(tables) is not Array rows || Array.IndexOf(rows, null) >= 0)
            {
                throw new InvalidDataException($"{field.Name} is missing or holds an empty row");
            }
        }
        return tables;
    }
}
