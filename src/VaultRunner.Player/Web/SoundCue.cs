namespace VaultRunner.Player;

public enum SoundOp
{
    /// <summary>Start clip <see cref="SoundCue.Clip"/> as the voice.</summary>
    Play,
    Stop,
    /// <summary>New volume and pitch for a playing voice.</summary>
    Set,
}

/// <summary>
/// A change of what the game plays, for the page to turn into sound. Clips are resource paths
/// ("Audios/BtnClick") the page fetches from the player; a voice is one playing sound.
/// </summary>
public readonly record struct SoundCue(long Voice, SoundOp Op, string Clip, float Volume, float Pitch, bool Loop);
