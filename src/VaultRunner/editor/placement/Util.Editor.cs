namespace VaultRunner;

public static partial class Util
{
    [ThreadStatic]
    private static PrefabMapData? editLelRecord;

    /// <summary>Opens the editor on a level record; the editor is not built yet, so it only keeps the record.</summary>
    [StandIn("editor")]
    public static void EnterEditLel(PrefabMapData pmData) => editLelRecord = pmData;

    /// <summary>The record the editor was last asked to open on this game thread.</summary>
    [StandIn("editor")]
    public static PrefabMapData? EditLelRecord => editLelRecord;
}
