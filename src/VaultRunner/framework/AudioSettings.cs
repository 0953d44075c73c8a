using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Where the audio manager finds its clips and the player record's volumes.</summary>
internal static class AudioSettings
{
    /// <summary>The player record current now, or none before there is one.</summary>
    public static PlayerModel? CurrentRecord() => PlayerCtr.Instance.CurPlayer;

    public static int MusicVolumeOf(PlayerModel? record) => record?.MusicVolume ?? AudioManager.DefaultVolume;

    public static int SoundVolumeOf(PlayerModel? record) => record?.SoundVolume ?? AudioManager.DefaultVolume;

    /// <summary>Every clip of a resource folder, by clip name, in ordinal order of the names.</summary>
    public static Dictionary<string, AudioClip> LoadFolder(string folder)
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var directory = Path.Combine(Library().ResourceRoot!, folder);
        if (!Directory.Exists(directory))
        {
            Debugger.LogError($"audio folder \"{folder}\" is missing from the packaged resources");
            return clips;
        }
        foreach (var file in Directory.GetFiles(directory, "*.wav").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var clip = Library().Load(folder + "/" + name);
            if (clip is not null)
            {
                clips[name] = clip;
            }
        }
        return clips;
    }

    /// <summary>A clip of the battle resources' audio family ("Audios/" + name), or none.</summary>
    public static AudioClip? LoadBattleClip(string name) => Library().Load(AudioManager.AudioFolder + "/" + name);

    private static AudioClipLibrary Library()
    {
        var library = World.Current.GetService<AudioClipLibrary>();
        library.ResourceRoot ??= World.Current.Resources.Root;
        return library;
    }
}
