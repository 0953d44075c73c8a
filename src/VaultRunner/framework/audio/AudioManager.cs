using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Plays the music and the sound effects at the volumes of the player record's settings (whole
/// numbers 0 to 100, applied as value / 100; 50 while there is no record). It owns a looping music
/// source and one shared interface-effect source, and also plays on the sources of level objects
/// and the hero, keeping those so that a change of the effect volume reaches them; sources whose
/// objects are gone are dropped from that list. Pitch ladders count semitones:
/// pitch = 2^(semitones / 12).
/// </summary>
public sealed class AudioManager : SceneSingleton<AudioManager>
{
    public const string AudioFolder = "Audios";
    public const int DefaultVolume = 50;
    public const float BeanRaisePitch = 0.35f;
    public const int BeanInterval = 100;

    private Dictionary<string, AudioClip> soundDictionary = new();
    private readonly Dictionary<string, AudioSource> tunnelSources = new();
    private PlayerModel? curPlayer;
    private int bgmVal;
    private int soundVal;
    private AudioSource bgmSource = null!;
    private AudioSource audioSource = null!;
    // the registered sources are pruned of the dead when they reach this count, and again at each doubling
    private const int MinPrune = 64;
    private List<AudioSource> effectAudioSources = new();
    private readonly Dictionary<string, AudioClip?> battleClips = new(StringComparer.Ordinal);
    private readonly HashSet<AudioSource> registered = new(ReferenceEqualityComparer.Instance);
    private int pruneAt = MinPrune;
    private long beanAudioInterval;
    private float beanPitchNum;
    private float curRange = 1;
    private readonly Dictionary<string, long> audioIntervals = new();
    private readonly Dictionary<string, float> pitchNums = new();

    /// <summary>The last pitch a ladder applied.</summary>
    public float CurRange => curRange;

    /// <summary>The registered foreign sources, in order of first use.</summary>
    public IReadOnlyList<AudioSource> EffectAudioSources
    {
        get
        {
            Prune();
            return effectAudioSources;
        }
    }

    public AudioSource BgmSource => bgmSource;

    public AudioSource EffectSource => audioSource;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = AudioSettings.CurrentRecord();
        bgmSource = SceneObject.AddComponent<AudioSource>();
        audioSource = SceneObject.AddComponent<AudioSource>();
        effectAudioSources = new List<AudioSource>();
        registered.Clear();
        soundDictionary = AudioSettings.LoadFolder(AudioFolder);
        foreach (var ladder in (string[])["Barrier", "Spring"])
        {
            audioIntervals[ladder] = 0;
            pitchNums[ladder] = 0;
        }
    }

    protected override void Start()
    {
        bgmSource.PlayOnAwake = true;
        bgmSource.Loop = true;
        audioSource.PlayOnAwake = false;
        audioSource.Loop = false;
    }

    public void PlayBGAudio(string audioName)
    {
        if (!soundDictionary.TryGetValue(audioName, out var clip))
        {
            return;
        }
        bgmSource.Stop();
        bgmSource.Clip = clip;
        bgmSource.Loop = true;
        bgmSource.Volume = MusicVolume() / 100f;
        bgmSource.Play();
    }

    /// <summary>Plays once over whatever the shared source plays; the pitch also bends a sound still playing there.</summary>
    public void PlayAudioEffect(string audioEffectName, float pitch)
    {
        if (!soundDictionary.TryGetValue(audioEffectName, out var clip))
        {
            return;
        }
        audioSource.Clip = clip;
        audioSource.Volume = SoundVolume() / 100f;
        audioSource.Pitch = pitch;
        audioSource.PlayOneShot(clip);
    }

    /// <summary>Plays a level object's source from the start, with the named clip or, for an empty name, its own.</summary>
    public void PlayGameAudioEffect(AudioSource tgtSource, string audioEffectName)
    {
        Register(tgtSource);
        if (!string.IsNullOrEmpty(audioEffectName))
        {
            tgtSource.Clip = BattleClip(audioEffectName);
        }
        tgtSource.Volume = SoundVolume() / 100f;
        tgtSource.Play();
    }

    public void PlayContinuousClip(AudioSource aSource, string tunnel, string audioEffectName)
    {
        PlayGameAudioEffect(aSource, audioEffectName);
        tunnelSources[tunnel] = aSource;
    }

    /// <summary>Beans in a quick run sound ever higher, 0.35 semitone each, until a pause of 100 ms or more.</summary>
    public void PlayBeansClip(AudioSource aSource)
    {
        Register(aSource);
        var now = GameTools.GetTimeStampByMillisecond();
        if (beanAudioInterval == 0)
        {
            beanPitchNum = 0;
        }
        else if (now < beanAudioInterval + BeanInterval)
        {
            beanPitchNum += BeanRaisePitch;
        }
        else
        {
            beanPitchNum = 0;
        }
        beanAudioInterval = now;
        curRange = PitchOf(beanPitchNum);
        aSource.Pitch = curRange;
        aSource.Clip = BattleClip("GetBean");
        aSource.Volume = SoundVolume() / 100f;
        aSource.Play();
    }

    /// <summary>A configured ladder ("Barrier", "Spring"): hits less than <paramref name="interval"/> ms apart rise by <paramref name="raisePitch"/> semitones.</summary>
    public void PlayContinousHigherPitchClip(AudioSource aSource, string clipName, float raisePitch, int interval)
    {
        Register(aSource);
        var now = GameTools.GetTimeStampByMillisecond();
        if (!audioIntervals.TryGetValue(clipName, out var stamp))
        {
            Debugger.LogError("必须手动配置ClipName！！！");
            return;
        }
        pitchNums[clipName] = stamp != 0 && now < stamp + interval ? pitchNums[clipName] + raisePitch : 0;
        audioIntervals[clipName] = now;
        curRange = PitchOf(pitchNums[clipName]);
        aSource.Pitch = curRange;
        if (aSource.Clip is null)
        {
            aSource.Clip = BattleClip(clipName);
        }
        aSource.Volume = SoundVolume() / 100f;
        aSource.Play();
    }

    public void RefreshBgmVolume(float newVal) => bgmSource.Volume = newVal / 100f;

    public void RefreshEffectVolume(float newVal)
    {
        audioSource.Volume = newVal / 100f;
        Prune();
        foreach (var source in effectAudioSources)
        {
            source.Volume = newVal / 100f;
        }
    }

    /// <summary>Forgets the level objects' sources at the end of a level.</summary>
    public void ClearEffectSources()
    {
        effectAudioSources.Clear();
        registered.Clear();
    }

    public void StopBgAudio() => bgmSource.Stop();

    public void StopEffectAudio() => audioSource.Stop();

    public void PauseBgAudio() => bgmSource.Pause();

    public void UnPauseBgAudio() => bgmSource.UnPause();

    public static float PitchOf(float semitones) => MathF.Pow(2, semitones / 12f);

    /// <summary>Keeps a foreign source once; sources of destroyed objects are dropped here as well.</summary>
    /// <remarks>
    /// Objects play every step in a busy level, so a known source costs one set look-up, and the
    /// dead are dropped each time the list has doubled since the last drop: no walk of all sources per play.
    /// </remarks>
    private void Register(AudioSource source)
    {
        if (!registered.Add(source))
        {
            return;
        }
        effectAudioSources.Add(source);
        if (effectAudioSources.Count >= pruneAt)
        {
            Prune();
            pruneAt = Math.Max(MinPrune, effectAudioSources.Count * 2);
        }
    }

    /// <summary>A battle clip by name, loaded once: level objects play every step in a busy level.</summary>
    private AudioClip? BattleClip(string name)
    {
        if (!battleClips.TryGetValue(name, out var clip))
        {
            clip = AudioSettings.LoadBattleClip(name);
            battleClips[name] = clip;
        }
        return clip;
    }

    private void Prune() => effectAudioSources.RemoveAll(s => !EngineObject.IsAlive(s) && registered.Remove(s));

    private int MusicVolume()
    {
        curPlayer = AudioSettings.CurrentRecord();
        bgmVal = AudioSettings.MusicVolumeOf(curPlayer);
        return bgmVal;
    }

    private int SoundVolume()
    {
        curPlayer = AudioSettings.CurrentRecord();
        soundVal = AudioSettings.SoundVolumeOf(curPlayer);
        return soundVal;
    }
}
