namespace VaultRunner.Engine;

public enum OverlayCommandKind : byte
{
    Box,
    Text,
}

/// <summary>
/// One thing an overlay drew this frame, in screen pixels with the origin at the top left and y
/// going down (the overlay's own coordinates, not the canvas's). A text is one line at
/// <see cref="FontSize"/> pixels, left-aligned in its box or centred when <see cref="Centred"/>.
/// </summary>
public readonly record struct OverlayCommand(OverlayCommandKind Kind, Rect Box, Color Color, string Text = "", float FontSize = 0, bool Centred = false);
