namespace VaultRunner.Engine;

public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: the sprite's border stays unscaled.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture shows.</summary>
    Filled,
}
