using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>The table file's binary form, shared by the game (reading) and the content builder (writing).</summary>
public static class DataFiles
{
    /// <summary>The library name the streams give the game's own record classes.</summary>
    public const string LibraryName = "VaultRunner";

    private static readonly NrbfTypeMap tableMap = new NrbfTypeMap(LibraryName)
        .AddRecord<ConfigData>()
        .AddRecord<Table_Skin>()
        .AddRecord<Table_Item>()
        .AddRecord<Table_Language>()
        .AddRecord<Table_Upgrade>()
        .AddRecord<Table_Level>()
        .AddRecord<Table_Turnplate>()
        .AddRecord<Table_LuckyBox>()
        .AddRecord<Table_LuckyBox_zc>()
        .AddRecord<Table_TurnplateGold>()
        .AddRecord<Table_Bubble>()
        .AddRecord<Table_Props>();

    public static byte[] WriteConfigData(ConfigData tables) => NrbfSerializer.Write(tables, tableMap);

    /// <summary>
    /// Decodes the table file and checks it by <see cref="TableRules"/>; <see cref="InvalidDataException"/>
    /// when it does not hold a <see cref="ConfigData"/> the game can run on.
    /// </summary>
    public static ConfigData ReadConfigData(byte[] bytes)
    {
        ConfigData tables;
        try
        {
            tables = NrbfSerializer.Read<ConfigData>(bytes, tableMap, DataFileLimits.TableFile);
        }
        catch (NrbfFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        try
        {
            TableRules.Check(tables);
        }
        catch (TableRuleException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        return tables;
    }
}
