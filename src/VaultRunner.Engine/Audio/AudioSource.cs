/*
 * Holds the playback state of one sound and reports its changes to the world's AudioService as
 * events; no samples are touched here. The service is fetched on first use, which also gives the
 * source its id and registers it, and from then on the service calls Advance each frame to move
 * the clip time on. IsPlaying and IsPaused are never both true: both false means stopped, and only
 * Pause leads to paused.
 */
namespace VaultRunner.Engine;

/// <summary>
/// Plays a clip with volume, pitch and loop; one-shots play over it without taking its place.
/// A source stops when its clip ends (unless looping), when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1;
    private float pitch = 1;
    private bool loop;
    private bool mute;
    private AudioService? service;

    [Serialized]
    public AudioClip? Clip { get; set; }

    [Serialized]
    public float Volume
    {
        get => volume;
        set => Change(ref volume, Math.Clamp(value, 0, 1));
    }

    /// <summary>Speed factor; negative values are not played and count as 0.</summary>
    [Serialized]
    public float Pitch
    {
        get => pitch;
        set => Change(ref pitch, MathF.Max(0, value));
    }

    [Serialized]
    public bool Loop
    {
        get => loop;
        set => Change(ref loop, value);
    }

    [Serialized]
    public bool Mute
    {
        get => mute;
        set => Change(ref mute, value);
    }

    [Serialized]
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    internal int SourceId { get; private set; }

    private AudioService Service
    {
        get
        {
            if (service is null)
            {
                // Runs before Record reads SourceId, so even a source played before its Awake has
                // its id in the first event.
                service = World.GetService<AudioService>();
                SourceId = service.NewSourceId();
                service.Track(this);
            }
            return service;
        }
    }

    protected override void Awake() => _ = Service;

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        // Calling this on a playing source restarts it from 0 and records a second Play, with no
        // Stop between.
        Time = 0;
        IsPlaying = true;
        IsPaused = false;
        Service.Record(AudioEventKind.Play, this, Clip, volume);
    }

    /// <summary>Plays a clip once over whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null)
        {
            return;
        }
        // Time and IsPlaying stay as they are, so a one-shot never gets an Ended event.
        Service.Record(AudioEventKind.PlayOneShot, this, clip, volume * Math.Clamp(volumeScale, 0, 1));
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused)
        {
            return;
        }
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        Service.Record(AudioEventKind.Stop, this, Clip, volume);
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        IsPaused = true;
        Service.Record(AudioEventKind.Pause, this, Clip, volume);
    }

    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPlaying = true;
        IsPaused = false;
        Service.Record(AudioEventKind.UnPause, this, Clip, volume);
    }

    internal void Advance(float realDelta)
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }
        Time += realDelta * pitch;
        if (Time < Clip.Length)
        {
            return;
        }
        // The remainder is kept so loops do not drift: a 2 s clip at 1.9 s advanced by 0.3 s goes
        // on from 0.2 s. A looping clip of zero length ends instead, as the remainder by 0 would
        // be NaN.
        if (loop && Clip.Length > 0)
        {
            Time %= Clip.Length;
            return;
        }
        IsPlaying = false;
        Time = 0;
        Service.Record(AudioEventKind.Ended, this, Clip, volume);
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        // Set before recording, because the event reads its values from the source. While stopped
        // or paused nothing is recorded; the next Play or UnPause event carries the new values.
        field = value;
        if (IsPlaying)
        {
            Service.Record(AudioEventKind.Changed, this, Clip, volume);
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>
    /// Uses the field, not the property, so destroying a source that never fetched the service does
    /// not register it.
    /// </summary>
    protected override void OnDestroy() => service?.Untrack(this);
}
