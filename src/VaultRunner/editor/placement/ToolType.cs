namespace VaultRunner;

/// <summary>What a tool asset does when it is drawn.</summary>
public enum ToolType
{
    None = 0,
    Eraser = 1,
}
