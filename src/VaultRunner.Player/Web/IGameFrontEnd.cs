namespace VaultRunner.Player;

/// <summary>
/// A running game as the player drives it. Every member is called on the game's own thread,
/// between frames; the player steps the world itself, and ends the session when the game asks the
/// world to quit (<see cref="VaultRunner.Engine.AppEnvironment.Quit"/>).
/// </summary>
public interface IGameFrontEnd
{
    /// <summary>Boots the game into the world (the first frame follows).</summary>
    void Start();

    void InjectPointer(PointerInput input);

    /// <summary>Characters typed on the page for the focused input field ("\b" deletes one, "\n" ends the edit).</summary>
    void TypeText(string text);

    /// <summary>
    /// The current picture, <see cref="GameContext.Width"/> × <see cref="GameContext.Height"/>; null
    /// when it is the same as the last picture this returned (the first call always gives one).
    /// </summary>
    IFramePicture? Render();

    /// <summary>
    /// The current frame as its draw list, encoded against the last one this returned (the page
    /// draws it); null when it would look the same.
    /// </summary>
    byte[]? RecordFrame(VaultRunner.Engine.DrawListEncoder encoder);

    /// <summary>The page's screen changed size (a resize, a rotation): the game's screen follows.</summary>
    void Resize(int width, int height);

    /// <summary>Adds to <paramref name="into"/> what started or stopped playing since the last call.</summary>
    void CollectSounds(List<SoundCue> into);

    /// <summary>The session ends (tab closed, server stopping, game quit): save as the game saves.</summary>
    void Shutdown();
}
