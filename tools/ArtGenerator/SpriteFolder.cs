namespace VaultRunner.ArtGenerator;

/// <summary>
/// Where the sprites go: each as a PNG with its sidecar, the level objects' under the folder given,
/// the HUD's icons under the UI sprites beside it. It keeps what it drew for the contact sheet.
/// </summary>
internal sealed class SpriteFolder
{
    private readonly string folder;
    private readonly string uiRoot;

    public SpriteFolder(string folder)
    {
        this.folder = folder;
        uiRoot = Path.Combine(folder, "..", "UISprite");
        Directory.CreateDirectory(folder);
    }

    /// <summary>The level objects' sprites by name, as drawn.</summary>
    public Dictionary<string, uint[,]> Drawn { get; } = new();

    public int Written { get; private set; }

    public void Save(string name, uint[,] px) => SaveAt(name, px, 8);

    /// <summary>A name may hold a folder ("ArrowTrapTex00/ArrowTrap_0"): a sprite set loaded as a whole, in name order.</summary>
    public void SaveAt(string name, uint[,] px, int pixelsPerUnit)
    {
        Drawn[name] = px;
        Write(Path.Combine(folder, name), px, pixelsPerUnit);
    }

    /// <summary>A HUD icon, at 16 pixels a unit (images stretch it to their boxes).</summary>
    public void SaveUi(string path, uint[,] px) => Write(Path.Combine(uiRoot, path), px, 16);

    private void Write(string path, uint[,] px, int pixelsPerUnit)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path + ".png", Png.Encode(px));
        File.WriteAllText(path + ".sprite.json", $"{{\"pixelsPerUnit\": {pixelsPerUnit}, \"pivot\": [0.5, 0.5]}}\n");
        Written++;
    }
}
