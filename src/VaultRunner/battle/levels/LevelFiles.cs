using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The binary form of a level file: a list of level records as an MS-NRBF graph, the three record
/// classes stored under their bare class names. Shared by the game (reading) and the content
/// builder (writing).
/// </summary>
public static class LevelFiles
{
    private static readonly NrbfTypeMap levelMap = new NrbfTypeMap(DataFiles.LibraryName)
        .Add<PrefabMapData>(nameof(PrefabMapData))
        .Add<TilemapData>(nameof(TilemapData))
        .Add<TileInfo>(nameof(TileInfo));

    public static byte[] Write(List<PrefabMapData> records) => NrbfSerializer.Write(records, levelMap);

    /// <summary>Decodes a level file; <see cref="InvalidDataException"/> when it does not hold a list of level records.</summary>
    public static List<PrefabMapData> Read(byte[] bytes)
    {
        try
        {
            return NrbfSerializer.Read<List<PrefabMapData>>(bytes, levelMap);
        }
        catch (NrbfFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        catch (InvalidCastException e)
        {
            throw new InvalidDataException("the root is not a list of level records", e);
        }
    }
}
