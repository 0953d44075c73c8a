namespace VaultRunner.Player;

/// <summary>
/// A change of what the game plays, for the page to turn into sound: a play of clip
/// <see cref="Clip"/> (a resource path, "Audios/BtnClick") as voice <see cref="Voice"/>, or the stop
/// of that voice.
/// </summary>
public readonly record struct SoundCue(long Voice, bool Stop, string Clip, float Volume, float Pitch, bool Loop);
