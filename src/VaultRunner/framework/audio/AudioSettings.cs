using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Where the audio manager finds its clips and the player record's volumes.</summary>
internal static class AudioSettings
{
    /// <summary>The player record current now, or none before there is one.</summary>
    public static PlayerModel? CurrentRecord() => PlayerCtr.Instance.CurPlayer;

    public static int MusicVolumeOf(PlayerModel? record) => record?.MusicVolume ?? AudioManager.DefaultVolume;

    public static int SoundVolumeOf(PlayerModel? record) => record?.SoundVolume ?? AudioManager.DefaultVolume;

    /// <summary>Every clip of a resource folder, by clip name (a later file of the same name wins).</summary>
    public static Dictionary<string, AudioClip> LoadFolder(string folder)
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in Resources.LoadAll<AudioClip>(folder))
        {
            clips[clip.Name] = clip;
        }
        return clips;
    }

    /// <summary>A clip of the battle resources' audio family ("Audios/" + name), or none.</summary>
    public static AudioClip? LoadBattleClip(string name) => Resources.Load<AudioClip>(AudioManager.AudioFolder + "/" + name);
}
