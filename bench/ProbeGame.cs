using SkiaSharp;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// A game whose picture shows its input at once: a busy scene (gradient, 300 boxes, text) on a
/// dark ground that turns white while a pointer is down, so a client can tell from the first
/// pixel which frame reflects a press. Its frames go through the engine's JPEG encoder like the game's.
/// </summary>
internal sealed class ProbeGame(GameContext context) : IGameFrontEnd
{
    private bool pressed;
    private int frame;

    public void Start() { }

    public void InjectPointer(PointerInput input) => pressed = input.Phase is PointerPhase.Down or PointerPhase.Move || (pressed && input.Phase == PointerPhase.Held);

    public void TypeText(string text) { }

    public IFramePicture Render()
    {
        frame++;
        using var surface = SKSurface.Create(new SKImageInfo(context.Width, context.Height));
        var canvas = surface.Canvas;
        canvas.Clear(pressed ? SKColors.White : new SKColor(20, 20, 40));
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 300; i++)
        {
            paint.Color = new SKColor((byte)(i * 7), (byte)(i * 13 + frame), (byte)(i * 3), 200);
            var x = (i * 37 + frame * 2) % context.Width;
            var y = 40 + (i * 53) % (context.Height - 80);
            canvas.DrawRect(x, y, 24, 24, paint);
        }
        using var font = new SKFont(SKTypeface.Default, 32);
        paint.Color = SKColors.Yellow;
        canvas.DrawText($"frame {frame}", 20, 60, SKTextAlign.Left, font, paint);
        var bitmap = new SKBitmap(new SKImageInfo(context.Width, context.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        // encoded by the engine's own encoder, as the game's frames are
        return new TexturePicture(new Texture2D(bitmap, TextureFormat.Rgba32));
    }

    public byte[]? RecordFrame(VaultRunner.Engine.DrawListEncoder encoder) => null;

    public void Resize(int width, int height) { }

    public void CollectSounds(List<SoundCue> into) { }

    public void Shutdown() { }

    public sealed class Factory : IGameFactory
    {
        public IGameFrontEnd Create(GameContext context) => new ProbeGame(context);
    }
}
