namespace VaultRunner;

/// <summary>Plays the game's music and sound effects with the volumes of the player record's settings.</summary>
public sealed class AudioManager : SceneSingleton<AudioManager>
{
    public void PlayAudioEffect(string audioEffectName, float pitch) { }
}
