using System.Text.Json;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

public class ClientMessageTests
{
    [Theory]
    [InlineData("""{"t":"pointer","id":-1,"phase":"down","x":0,"y":1}""", -1, PointerPhase.Down, 0f, 1f)]
    [InlineData("""{"t":"pointer","id":1,"phase":"move","x":0.5,"y":0.25}""", 1, PointerPhase.Move, 0.5f, 0.25f)]
    [InlineData("""{"t":"pointer","id":0,"phase":"cancel","x":-3,"y":7}""", 0, PointerPhase.Cancel, 0f, 1f)]
    public void PointerMessagesBecomePointerInput(string json, int id, PointerPhase phase, float x, float y)
    {
        Assert.True(ClientMessage.TryPointer(JsonDocument.Parse(json).RootElement, out var input, out var error), error);
        Assert.Equal(new PointerInput(id, phase, x, y), input);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"id":0}""")]
    [InlineData("""{"t":"launch"}""")]
    [InlineData("""{"t":"pointer","id":2,"phase":"down","x":0,"y":0}""")]
    [InlineData("""{"t":"pointer","id":0,"phase":"hover","x":0,"y":0}""")]
    [InlineData("""{"t":"pointer","id":0,"phase":"down","x":"a","y":0}""")]
    [InlineData("""{"t":"pointer","id":0,"phase":"down","y":0}""")]
    [InlineData("""{"t":"pointer","id":"0","phase":"down","x":0,"y":0}""")]
    [InlineData("""{"t":"ad","kind":"banner","result":"watched"}""")]
    [InlineData("""{"t":"ad","kind":"reward","result":"skipped"}""")]
    [InlineData("""{"t":"\ud800"}""")]
    [InlineData("""{"t":"pointer","id":0,"phase":"\udfff","x":0,"y":0}""")]
    [InlineData("""{"t":"ad","kind":"\ud800x","result":"watched"}""")]
    [InlineData("""{"t":"ad","kind":"reward","result":"\ud83d"}""")]
    public void BadMessagesAreRefusedWithAReason(string json)
    {
        var session = new GameSession(new TestGameFactory(), new SessionSettings { DataDirectory = Path.GetTempPath(), Host = new HostStandInOptions() }, new FrameStreamer((_, _, _) => ValueTask.CompletedTask), _ => { });
        Assert.False(ClientMessage.TryApply(json, session, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void RepeatedRefusalsAreToldInFullAtFirstThenCountedOncePerPeriod()
    {
        var lines = new List<string>();
        var clock = new HandClock();
        var log = new RefusalLog(lines.Add, clock);
        for (var i = 0; i < 1000; i++)
        {
            log.Refused($"bad {i}");
            clock.Pass(TimeSpan.FromMilliseconds(1));
        }
        Assert.Equal(RefusalLog.Burst, lines.Count);
        Assert.Equal("game socket: message ignored (bad 0)", lines[0]);

        clock.Pass(RefusalLog.Period);
        log.Refused("bad again");
        Assert.Equal($"game socket: {1000 - RefusalLog.Burst + 1} more messages ignored, the last one: bad again", lines[^1]);
        log.Refused("one more");
        Assert.Equal(RefusalLog.Burst + 1, lines.Count);
    }
}
