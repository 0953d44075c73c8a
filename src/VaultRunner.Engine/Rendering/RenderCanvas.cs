using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// The one door to a drawing canvas: the renderer and the textures it draws into make theirs here,
/// and everything else asks the renderer for pictures.
/// </summary>
internal static class RenderCanvas
{
    public static SKCanvas On(SKBitmap bitmap)
    {
#pragma warning disable RS0030 // the renderer's own canvases
        return new SKCanvas(bitmap);
#pragma warning restore RS0030
    }
}
