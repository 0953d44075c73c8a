namespace VaultRunner.Tests.Data;

/// <summary>Where the game keeps its save in a test's persistent folder.</summary>
internal static class TempFolderSaveFile
{
    extension(TempFolder folder)
    {
        public string SaveFile => folder.Path + GameSave.SaveFileName;
    }
}
