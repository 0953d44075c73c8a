namespace VaultRunner.Engine;

/// <summary>A rectangle in texture pixels, origin at the texture's bottom-left corner.</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height);
