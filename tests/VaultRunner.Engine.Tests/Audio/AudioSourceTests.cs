/*
 * Checks audio without a sound device: sources report what they play to the world's AudioService,
 * which keeps a history of events and a pending list that a front-end collects. The tests step the
 * world by hand and compare the recorded event kinds and volumes with what was asked of the
 * source. The remaining tests cover the reading of WAV bytes and the loading of clips through
 * Resources, where a damaged file gives an exception in the first case and null in the second.
 */
namespace VaultRunner.Engine.Tests;

public class AudioSourceTests
{
    private static AudioClip Beep(float seconds = 0.5f) => new("Beep", seconds);

    [Fact]
    public void RecordsWhatPlaysAndEndsAClipAfterItsLengthInRealTime()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var source = new SceneObject("Sfx").AddComponent<AudioSource>();
            var audio = world.GetService<AudioService>();
            source.Clip = Beep();
            source.Volume = 0.5f;
            source.Play();
            // paused play does not pause sound
            world.Time.TimeScale = 0;
            // Twenty steps of 0.02 s make 0.4 s, short of the 0.5 s clip. The six that follow
            // bring the total to 0.52 s, so the clip ends although the time scale is 0.
            for (var i = 0; i < 20; i++)
            {
                world.Step(0.02f);
                Assert.True(source.IsPlaying);
            }
            for (var i = 0; i < 6; i++)
            {
                world.Step(0.02f);
            }
            Assert.False(source.IsPlaying);
            Assert.Equal([AudioEventKind.Play, AudioEventKind.Ended], audio.History.Select(e => e.Kind));
            Assert.Equal("Beep", audio.History[0].ClipName);
            Assert.Equal(0.5f, audio.History[0].Volume);
            var taken = new List<AudioEvent>();
            audio.TakePending(taken);
            Assert.Equal([AudioEventKind.Play, AudioEventKind.Ended], taken.Select(e => e.Kind));
            // The list still holds two events when it is passed in again, so an empty result shows
            // both that TakePending clears it first and that an event is handed over only once.
            audio.TakePending(taken);
            Assert.Empty(taken);
        });
    }

    /// <summary>
    /// The history keeps 4096 events at most: the event that finds it full drops the oldest 1024
    /// first, so it holds the latest 3073 to 4096, oldest first; every event still reaches the front-end.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096)]
    [InlineData(4097, 3073)]
    [InlineData(5120, 4096)]
    [InlineData(5121, 3073)]
    [InlineData(10000, 3856)]
    public void TheHistoryDropsItsOldestQuarterWhenFullAndKeepsTheRestInOrder(int plays, int kept)
    {
        HeadlessRunner.Run(w =>
        {
            var source = new SceneObject("Sfx").AddComponent<AudioSource>();
            var audio = w.GetService<AudioService>();
            for (var i = 0; i < plays; i++)
            {
                // The volume serves as a serial number that identifies each event later. Setting
                // it adds no Changed event here, because Play was not called on the source;
                // otherwise the counts below would be too high.
                source.Volume = i / (float)plays;
                source.PlayOneShot(Beep());
            }
            // With 4097 plays the last one finds 4096 events, drops 1024 and is added to the 3072
            // left, giving 3073. With 10000 the last drop comes at play 9217, and the 783 plays
            // after it bring 3073 up to 3856.
            Assert.Equal(kept, audio.History.Count);
            // The expected volumes use the same float division as the loop, so they can be
            // compared exactly.
            Assert.Equal(Enumerable.Range(plays - kept, kept).Select(i => i / (float)plays), audio.History.Select(static e => e.Volume));
            Assert.Equal((plays - 1) / (float)plays, audio.History[^1].Volume);
            var taken = new List<AudioEvent>();
            audio.TakePending(taken);
            Assert.Equal(plays, taken.Count);
        });
    }

    [Fact]
    public void LoopingPausedAndStoppedSources()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var source = new SceneObject("Music").AddComponent<AudioSource>();
            var audio = world.GetService<AudioService>();
            source.Clip = Beep(0.1f);
            source.Loop = true;
            source.Pitch = 2;
            source.Play();
            // At pitch 2 the 0.1 s clip lasts 0.05 s of real time, so these 0.5 s cover about ten
            // passes. The list of events below shows that a loop coming round records no Ended.
            for (var i = 0; i < 10; i++)
            {
                world.Step(0.05f);
            }
            Assert.True(source.IsPlaying);
            Assert.InRange(source.Time, 0, 0.1f);
            source.Pause();
            Assert.False(source.IsPlaying);
            source.UnPause();
            // Changing the volume of a playing source is an event of its own, unlike the settings
            // made before Play.
            source.Volume = 0.2f;
            source.Stop();
            source.Stop(); // nothing more to record
            source.PlayOneShot(Beep(), 0.5f);
            Assert.Equal(
                [AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.UnPause, AudioEventKind.Changed, AudioEventKind.Stop, AudioEventKind.PlayOneShot],
                audio.History.Select(e => e.Kind));
            // The one-shot's scale multiplies the source's volume: 0.2 * 0.5 = 0.1.
            Assert.Equal(0.1f, audio.History[^1].Volume, 5);
        });
    }

    [Fact]
    public void DisablingOrDestroyingTheSourceStopsIt()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var o = new SceneObject("Sfx");
            var source = o.AddComponent<AudioSource>();
            source.Clip = Beep(5);
            source.Play();
            o.SetActive(false);
            // Deactivation stops the sound at once, with no frame in between; the destroyed source
            // below is checked after a step.
            Assert.False(source.IsPlaying);
            o.SetActive(true);
            source.Play();
            EngineObject.Destroy(o);
            world.Step(0.02f);
            Assert.False(source.IsPlaying);
            Assert.Empty(world.GetService<AudioService>().Playing);
        });
    }

    [Fact]
    public void ReadsTheLengthOfAWavAndRefusesDamagedOnes()
    {
        // Integer division gives 5512 samples, or 0.24998 s, which is why the length is compared
        // to four decimals only.
        var samples = new float[22050 / 4];
        var wav = WavReader.Write(samples, 22050);
        var clip = WavReader.Read("Quarter", wav);
        Assert.Equal(0.25f, clip.Length, 4);
        Assert.Equal(22050, clip.Frequency);

        Assert.Throws<InvalidDataException>(() => WavReader.Read("x", [1, 2, 3]));
        // The first 36 bytes hold the RIFF and format headers but end before the data chunk.
        var noData = wav[..36];
        Assert.Throws<InvalidDataException>(() => WavReader.Read("x", noData));
        // After the 44-byte header 1000 bytes remain, which is 500 samples of two bytes. The
        // length comes from the bytes present, not from the size the header still states.
        var truncated = wav[..(44 + 1000)];
        Assert.Equal(500 / 22050f, WavReader.Read("x", truncated).Length, 4);
    }

    [Fact]
    public void LoadsClipsByResourcePathOnce()
    {
        var root = Directory.CreateTempSubdirectory("audio-res");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Audios"));
            File.WriteAllBytes(Path.Combine(root.FullName, "Audios", "BtnClick.wav"), WavReader.Write(new float[2205], 22050));
            File.WriteAllBytes(Path.Combine(root.FullName, "Audios", "Broken.wav"), [1, 2, 3, 4]);
            HeadlessRunner.Run(new WorldOptions { ResourcesPath = root.FullName }, w =>
            {
                var clip = Resources.Load<AudioClip>("Audios/BtnClick");
                Assert.NotNull(clip);
                Assert.Equal("BtnClick", clip!.Name);
                Assert.Equal("Audios/BtnClick", clip.ResourcePath);
                // The same instance must come back, so a second load does not build another clip.
                Assert.Same(clip, Resources.Load<AudioClip>("Audios/BtnClick"));
                // A file that cannot be read gives the same null as a missing one, so the caller
                // sees no exception.
                Assert.Null(Resources.Load<AudioClip>("Audios/Broken"));
                Assert.Null(Resources.Load<AudioClip>("Audios/Missing"));
            });
        }
        finally
        {
            root.Delete(true);
        }
    }
}
