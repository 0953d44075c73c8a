namespace VaultRunner.Engine;

/// <summary>One thing that happened to the sound: what, on which source, with which clip and settings.</summary>
public readonly record struct AudioEvent(
    int Frame,
    double Time,
    AudioEventKind Kind,
    int SourceId,
    string SourceName,
    string ClipName,
    string ClipPath,
    float Volume,
    float Pitch,
    bool Loop,
    bool Mute);
