using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Where the audio manager finds its clips and the player record's volumes.</summary>
internal static class AudioSettings
{
    /// <summary>The player record current now, or none before there is one.</summary>
    public static object? CurrentRecord() => null;

    public static int MusicVolumeOf(object? record) => AudioManager.DefaultVolume;

    public static int SoundVolumeOf(object? record) => AudioManager.DefaultVolume;

    /// <summary>Every clip of a resource folder, by clip name.</summary>
    public static Dictionary<string, AudioClip> LoadFolder(string folder) => new();

    /// <summary>A clip of the battle resources' audio family ("Audios/" + name), or none.</summary>
    public static AudioClip? LoadBattleClip(string name) => null;
}
