namespace VaultRunner;

public static partial class Util
{
    /// <summary>Opens the editor on a level record; the editor is not built yet, so it only keeps the record.</summary>
    [StandIn("editor")]
    public static void EnterEditLel(PrefabMapData pmData) => EditLelRecord = pmData;

    /// <summary>The record the editor was last asked to open.</summary>
    [StandIn("editor")]
    public static PrefabMapData? EditLelRecord
    {
        get => WorldLocal<EditLelState>.Get(static () => new EditLelState()).record;
        private set => WorldLocal<EditLelState>.Get(static () => new EditLelState()).record = value;
    }

    [StandIn("editor")]
    private sealed class EditLelState
    {
        public PrefabMapData? record;
    }
}
