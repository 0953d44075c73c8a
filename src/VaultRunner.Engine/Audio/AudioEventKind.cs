namespace VaultRunner.Engine;

public enum AudioEventKind
{
    Play,
    PlayOneShot,
    Stop,
    Pause,
    UnPause,
    /// <summary>A clip that does not loop reached its end.</summary>
    Ended,
    /// <summary>Volume, pitch, loop or mute of a playing source changed.</summary>
    Changed,
}
