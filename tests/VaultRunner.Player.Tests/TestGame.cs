using System.Collections.Concurrent;
using SkiaSharp;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A stand-in game for the player's own tests: its picture is grey, and white while a pointer is
/// down; it keeps the input and typed text it got and whether it was shut down.
/// </summary>
internal sealed class TestGame : IGameFrontEnd
{
    private readonly GameContext context;
    private readonly TestGameFactory owner;
    private bool pressed;
    private bool? drawnPressed;

    public TestGame(GameContext context, TestGameFactory owner)
    {
        this.context = context;
        this.owner = owner;
    }

    public void Start() => owner.Started.TrySetResult();

    public void InjectPointer(PointerInput input)
    {
        owner.Inputs.Enqueue(input);
        pressed = input.Phase == PointerPhase.Down || (pressed && input.Phase is PointerPhase.Move or PointerPhase.Held);
    }

    public void TypeText(string text) => owner.Typed.Enqueue(text);

    public IFramePicture? Render()
    {
        if (drawnPressed == pressed && !owner.Changing)
        {
            return null;
        }
        drawnPressed = pressed;
        owner.Drawn++;
        using var surface = SKSurface.Create(new SKImageInfo(context.Width, context.Height));
        surface.Canvas.Clear(pressed ? SKColors.White : SKColors.Gray);
        if (owner.Changing)
        {
            // noise: a picture that differs every frame and does not compress
            var random = new Random(owner.Drawn);
            using var paint = new SKPaint();
            for (var i = 0; i < 4000; i++)
            {
                paint.Color = new SKColor((uint)random.Next() | 0xFF000000);
                surface.Canvas.DrawRect(random.Next(context.Width), random.Next(context.Height), 8, 8, paint);
            }
        }
        var bitmap = new SKBitmap(context.Width, context.Height);
        surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return new BitmapPicture(bitmap);
    }

    /// <summary>
    /// The next of the factory's own draw lists when one waits, else a list of no calls whenever
    /// <see cref="Render"/> would draw: the stream's pace, not a picture.
    /// </summary>
    public byte[]? RecordFrame(VaultRunner.Engine.DrawListEncoder encoder)
        => owner.ListFrames.TryDequeue(out var list) ? list : Render() is null ? null : [(byte)'D', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public void Resize(int width, int height) => owner.Resized.Enqueue((width, height));

    public void CollectSounds(List<SoundCue> into)
    {
        if (owner.QuitNow)
        {
            context.World.App.Quit();
        }
        while (owner.Sounds.TryDequeue(out var cue))
        {
            into.Add(cue);
        }
    }

    public void Shutdown() => owner.ShutDown.TrySetResult();
}

internal sealed class TestGameFactory : IGameFactory
{
    public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource ShutDown { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentQueue<PointerInput> Inputs { get; } = new();

    public ConcurrentQueue<string> Typed { get; } = new();

    public ConcurrentQueue<(int width, int height)> Resized { get; } = new();

    public ConcurrentQueue<SoundCue> Sounds { get; } = new();

    /// <summary>Draw lists to send as they stand, one a frame, before the game's own.</summary>
    public ConcurrentQueue<byte[]> ListFrames { get; } = new();

    private volatile bool quitNow;
    private volatile bool changing;

    /// <summary>Pictures drawn (the game thread counts them).</summary>
    public int Drawn { get; set; }

    /// <summary>Every frame's picture differs from the last (else it changes only with a press).</summary>
    public bool Changing { get => changing; set => changing = value; }

    public bool QuitNow { get => quitNow; set => quitNow = value; }

    /// <summary>The map key each game was given, in the order the games were made.</summary>
    public ConcurrentQueue<string> MapKeys { get; } = new();

    public IGameFrontEnd Create(GameContext context)
    {
        MapKeys.Enqueue(context.MapKey);
        return new TestGame(context, this);
    }
}
