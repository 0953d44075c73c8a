using SkiaSharp;

namespace VaultRunner.Player;

/// <summary>The game itself, as the web player runs it in a tab.</summary>
public sealed class VaultRunnerGame : IGameFrontEnd
{
    private readonly GameContext context;

    public VaultRunnerGame(GameContext context) => this.context = context;

    public void Start() { }

    public void InjectPointer(PointerInput input) { }

    public byte[] RenderJpeg(int quality)
    {
        using var surface = SKSurface.Create(new SKImageInfo(context.Width, context.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Black);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    public void CollectSounds(List<SoundCue> into) { }

    public void Shutdown() { }

    /// <summary>Makes a <see cref="VaultRunnerGame"/> per tab.</summary>
    public sealed class Factory : IGameFactory
    {
        public IGameFrontEnd Create(GameContext context) => new VaultRunnerGame(context);
    }
}
