using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// What a recorded picture call keeps of its paint: the colour (its alpha the picture's) and the
/// colour filter that tints it, if any. The renderer works these out as values, so recording a
/// frame sets and reads no native paint.
/// </summary>
internal readonly record struct ImageTint(SKColor Color, SKColorFilter? Filter);
