namespace VaultRunner.Formats.Tests;

/// <summary>The save file's root, its fields named as they are stored.</summary>
[Serializable]
public sealed class SaveData
{
#pragma warning disable IDE1006 // the stored member names of the save file
    public List<object> _saveList = [];
    public string _version = "";
#pragma warning restore IDE1006
}
