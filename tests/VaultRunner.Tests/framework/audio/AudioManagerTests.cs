/*
 * Plays sounds through AudioManager inside a data world and reads the outcome from the audio
 * service's history and from the sources' volume, pitch and clip. Volumes are stored as 0 to 100
 * and reach a source as 0 to 1. The pitch tests advance the world's clock by hand before each
 * play, because the gap since the previous play decides whether the pitch climbs or starts again.
 * The last test covers the list of effect sources that the manager keeps for volume changes.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Data;

namespace VaultRunner.Tests.Framework;

public class AudioManagerTests
{
    /// <summary>
    /// Keeps only the events that start a sound, in history order, so that the tests can compare
    /// names and volumes by position.
    /// </summary>
    private static List<AudioEvent> Played(World world) =>
        world.GetService<AudioService>().History.Where(e => e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot).ToList();

    /// <summary>
    /// Runs with newPlayer false, so there is no player record until PlayerCtr.Init; until then
    /// both kinds of sound play at 0.5.
    /// </summary>
    [Fact]
    public void VolumesComeFromTheCurrentRecordOrFiftyWithoutOne() => DataWorld.Run((world, clock) =>
    {
        var audio = AudioManager.Instance;   // created before the record, as a tip at start-up step 2 does
        audio.PlayAudioEffect("BtnClick", 1);
        audio.PlayBGAudio("MainBGM");
        Assert.Equal([("BtnClick", 0.5f), ("MainBGM", 0.5f)], Played(world).Select(e => (e.ClipName, e.Volume)));
        Assert.True(audio.BgmSource.Loop);

        PlayerCtr.Instance.Init();
        DataWorld.Player.MusicVolume = 40;
        DataWorld.Player.SoundVolume = 0;
        audio.PlayAudioEffect("Tips", 1);
        audio.PlayBGAudio("LvlBGM");
        // Skips the two plays made before the record existed; sound volume 0 gives 0 and music
        // volume 40 gives 0.4, so a stored zero is not taken for a missing value.
        Assert.Equal([("Tips", 0f), ("LvlBGM", 0.4f)], Played(world).Skip(2).Select(e => (e.ClipName, e.Volume)));

        // the slider moves the music already playing at once
        audio.RefreshBgmVolume(75);
        Assert.Equal(0.75f, audio.BgmSource.Volume);

        // names without a clip are ignored
        audio.PlayAudioEffect("NoSuchClip", 1);
        audio.PlayBGAudio("NoSuchMusic");
        // Two plays before the record and two after make four; the unknown names add none, and the
        // music source keeps its clip.
        Assert.Equal(4, Played(world).Count);
        Assert.Equal("LvlBGM", audio.BgmSource.Clip!.Name);
    }, newPlayer: false);

    [Fact]
    public void PopUpAtPitchTwoPlaysAnOctaveHigher() => DataWorld.Run((world, clock) =>
    {
        AudioManager.Instance.PlayAudioEffect("PopUp", 2);
        Assert.Equal(2f, Played(world).Single().Pitch);
    });

    [Fact]
    public void BeansInAQuickRunRiseUntilAPause() => DataWorld.Run((world, clock) =>
    {
        var audio = AudioManager.Instance;
        var bean = new SceneObject("Bean").AddComponent<AudioSource>();
        var pitches = new List<float>();
        // Gaps of 50 ms climb from 1 to PitchOf(0.35) and PitchOf(0.7), 150 ms drops back to 1,
        // and 99 ms still counts as quick.
        foreach (var gapMs in (int[])[0, 50, 50, 150, 99])
        {
            clock.Advance(gapMs / 1000.0);
            audio.PlayBeansClip(bean);
            pitches.Add(bean.Pitch);
        }
        Assert.Equal([1f, AudioManager.PitchOf(0.35f), AudioManager.PitchOf(0.7f), 1f, AudioManager.PitchOf(0.35f)], pitches, (a, b) => Math.Abs(a - b) < 1e-5);
        Assert.Equal("GetBean", bean.Clip!.Name);
        Assert.Equal(pitches[^1], audio.CurRange);
    });

    [Fact]
    public void NamedLaddersRiseOnQuickHitsAndUnknownNamesPlayNothing() => DataWorld.Run((world, clock) =>
    {
        var audio = AudioManager.Instance;
        var barrier = new SceneObject("Barrier").AddComponent<AudioSource>();
        var pitches = new List<float>();
        // The last argument of the call is the window in milliseconds: gaps of 60 climb by the
        // 0.35 step, while a gap of exactly 100 already restarts at 1.
        foreach (var gapMs in (int[])[0, 60, 60, 100])
        {
            clock.Advance(gapMs / 1000.0);
            audio.PlayContinousHigherPitchClip(barrier, "Barrier", 0.35f, 100);
            pitches.Add(barrier.Pitch);
        }
        Assert.Equal([1f, AudioManager.PitchOf(0.35f), AudioManager.PitchOf(0.7f), 1f], pitches, (a, b) => Math.Abs(a - b) < 1e-5);
        Assert.Equal("Barrier", barrier.Clip!.Name);

        var before = Played(world).Count;
        audio.PlayContinousHigherPitchClip(barrier, "Wall", 0.35f, 100);
        Assert.Equal(before, Played(world).Count);
        Assert.Equal(["必须手动配置ClipName！！！"], world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void SourcesOfDestroyedObjectsAreDroppedAndTheRestFollowTheEffectVolume() => DataWorld.Run((world, clock) =>
    {
        var audio = AudioManager.Instance;
        var gone = new SceneObject("Coin").AddComponent<AudioSource>();
        var kept = new SceneObject("Hero").AddComponent<AudioSource>();
        audio.PlayContinuousClip(gone, "Coin", "GetBean");
        audio.PlayGameAudioEffect(kept, "Spring");
        audio.PlayGameAudioEffect(kept, "");
        // The kept source was passed twice yet is listed once, in order of first use.
        Assert.Equal([gone, kept], audio.EffectAudioSources);
        Assert.Equal(0.8f, kept.Volume);   // a new player's sound volume

        EngineObject.Destroy(gone.SceneObject);
        world.StepFrames(1);
        audio.RefreshEffectVolume(20);
        Assert.Equal([kept], audio.EffectAudioSources);
        Assert.Equal(0.2f, kept.Volume, 1e-6f);
        Assert.Equal(0.2f, audio.EffectSource.Volume, 1e-6f);
    });
}
