using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// The real game with a bench's own step before each frame is drawn or recorded (a change to the
/// picture, or a player's moves); everything else passes through to the game.
/// </summary>
internal abstract class SteeredGame(GameContext context) : IGameFrontEnd
{
    private readonly VaultRunnerGame game = new(context);

    protected GameContext Context => context;

    /// <summary>Runs on the game thread before each frame's picture or draw list.</summary>
    protected abstract void Steer();

    public void Start() => game.Start();

    public void InjectPointer(PointerInput input) => game.InjectPointer(input);

    public void TypeText(string text) => game.TypeText(text);

    public IFramePicture? Render()
    {
        Steer();
        return game.Render();
    }

    public byte[]? RecordFrame(DrawListEncoder encoder)
    {
        Steer();
        return game.RecordFrame(encoder);
    }

    public void Resize(int width, int height) => game.Resize(width, height);

    public void CollectSounds(List<SoundCue> into) => game.CollectSounds(into);

    public void Shutdown() => game.Shutdown();
}
