/*
 * Checks how messages from the page become input for the game or are refused.
 * ClientMessage.TryPointer and TryText read one parsed message, while TryApply takes the raw text
 * together with the GameSession it acts on; a refusal is a false result with a reason in error.
 * PageClock and RefusalLog are tested here as well. Both keep state from call to call, so their
 * tests feed a single instance a sequence and the order of the calls matters. No browser is needed
 * for these tests.
 */
using System.Globalization;
using System.Text.Json;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

public class ClientMessageTests
{
    /// <summary>
    /// Coordinates outside 0 to 1 are clamped, not refused: x -3 and y 7 come out as 0 and 1. The
    /// ids taken here are -1, 0 and 1; id 2 is among the refused messages further down.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"pointer","id":-1,"phase":"down","x":0,"y":1}""", -1, PointerPhase.Down, 0f, 1f)]
    [InlineData("""{"t":"pointer","id":1,"phase":"move","x":0.5,"y":0.25}""", 1, PointerPhase.Move, 0.5f, 0.25f)]
    [InlineData("""{"t":"pointer","id":0,"phase":"cancel","x":-3,"y":7}""", 0, PointerPhase.Cancel, 0f, 1f)]
    [InlineData("""{"t":"pointer","id":-1,"phase":"held","x":0.5,"y":0.5}""", -1, PointerPhase.Held, 0.5f, 0.5f)]
    public void PointerMessagesBecomePointerInput(string json, int id, PointerPhase phase, float x, float y)
    {
        // The reason is passed as the assertion's message, so a failing row tells why its message
        // was refused.
        Assert.True(ClientMessage.TryPointer(JsonDocument.Parse(json).RootElement, out var input, out var error), error);
        Assert.Equal(new PointerInput(id, phase, x, y), input);
    }

    /// <summary>
    /// The page sends milliseconds and the input holds seconds: 1250.5 becomes 1.2505. A missing
    /// time is allowed and stays null, whereas a negative one or one that is not a number makes the
    /// whole message bad.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"pointer","id":0,"phase":"up","x":0,"y":0,"ms":1250.5}""", 1.2505)]
    [InlineData("""{"t":"pointer","id":0,"phase":"up","x":0,"y":0}""", null)]
    public void APointerMessageCarriesThePagesTimeOfTheEvent(string json, double? seconds)
    {
        Assert.True(ClientMessage.TryPointer(JsonDocument.Parse(json).RootElement, out var input, out var error), error);
        Assert.Equal(seconds, input.PageTime);
    }

    // (arrived on the game's clock, page's time) of each message -> when each was made on the game's clock
    [Theory]
    [InlineData("10,1|10.3,1.08", "10|10.08")]          // the release came late behind a busy frame: 80 ms held
    [InlineData("10,1|10.01,1.08", "10|10.01")]         // the press came late: never put after it arrived
    [InlineData("10,1|11,1.5|11.02,1.6", "10|10.5|10.6")]
    [InlineData("10,|10.5,", "10|10.5")]                // a page that gives no times: when they came
    public void ThePagesClockIsPutOnTheGamesByTheLeastDelayedMessage(string messages, string expected)
    {
        // The smallest difference between arrival and page time seen so far is what is added to
        // the page's time. In the first row the differences are 9 and 9.22, so the release is put
        // at 1.08 + 9 = 10.08. In the second they are 9 and then 8.93, so the release lands on its
        // own arrival, 10.01.
        var clock = new PageClock();
        // ToArray runs the clock once for each message and in order, which matters because every
        // call can change the difference used by the next.
        var made = messages.Split('|').Select(m => m.Split(','))
            .Select(m => clock.Made(double.Parse(m[0], CultureInfo.InvariantCulture), m[1].Length == 0 ? null : double.Parse(m[1], CultureInfo.InvariantCulture)))
            .ToArray();
        // Compared within a tolerance, since sums such as 1.08 + 9 need not be exact in binary.
        Assert.Equal(expected.Split('|').Select(e => double.Parse(e, CultureInfo.InvariantCulture)), made, (a, b) => Math.Abs(a - b) < 1e-9);
    }

    /// <summary>
    /// Each row is a message and the text expected from it, null meaning refused. In the raw string
    /// literals the backslash escapes belong to JSON and are decoded by its parser; in the expected
    /// values they are C# escapes. The length bound is inclusive: MaxTextLength characters pass and
    /// one more is refused.
    /// </summary>
    public static TheoryData<string, string?> TextMessages => new()
    {
        // typed characters, a deletion, the end of the edit, and a paste at the bound
        { """{"t":"text","text":"7"}""", "7" },
        { """{"t":"text","text":"ab\b\n"}""", "ab\b\n" },
        { """{"t":"text","text":"é 中 \ud83d\ude00"}""", "é 中 😀" },
        { $$"""{"t":"text","text":"{{new string('1', ClientMessage.MaxTextLength)}}"}""", new string('1', ClientMessage.MaxTextLength) },
        // too long, empty, missing or not a string
        { $$"""{"t":"text","text":"{{new string('1', ClientMessage.MaxTextLength + 1)}}"}""", null },
        { """{"t":"text","text":""}""", null },
        { """{"t":"text"}""", null },
        { """{"t":"text","text":7}""", null },
        { """{"t":"text","text":null}""", null },
        { """{"t":"text","text":["a"]}""", null },
        // control characters other than the deletion and the line feed
        { """{"t":"text","text":"1\r"}""", null },
        { """{"t":"text","text":"\t"}""", null },
        { """{"t":"text","text":"a\u0000b"}""", null },
        { """{"t":"text","text":"\u001b[2J"}""", null },
        { """{"t":"text","text":"\u007f"}""", null },
        { """{"t":"text","text":"\u0085"}""", null },
    };

    [Theory]
    [MemberData(nameof(TextMessages))]
    public void TextMessagesCarryTypedCharactersWithinBounds(string json, string? typed)
    {
        var ok = ClientMessage.TryText(JsonDocument.Parse(json).RootElement, out var text, out var error);
        Assert.Equal(typed is not null, ok);
        // A refused message leaves text empty, not null, and only a refused one has a reason.
        Assert.Equal(typed ?? "", text);
        Assert.Equal(ok, error.Length == 0);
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
    [InlineData("""{"t":"pointer","id":0,"phase":"down","x":0,"y":0,"ms":-1}""")]
    [InlineData("""{"t":"pointer","id":0,"phase":"down","x":0,"y":0,"ms":"soon"}""")]
    [InlineData("""{"t":"ad","kind":"banner","result":"watched"}""")]
    [InlineData("""{"t":"ad","kind":"reward","result":"skipped"}""")]
    [InlineData("""{"t":"\ud800"}""")]
    [InlineData("""{"t":"pointer","id":0,"phase":"\udfff","x":0,"y":0}""")]
    [InlineData("""{"t":"ad","kind":"\ud800x","result":"watched"}""")]
    [InlineData("""{"t":"ad","kind":"reward","result":"\ud83d"}""")]
    [InlineData("""{"t":"text","text":"1\ud800"}""")]
    [InlineData("""{"t":"text","text":"\u0007"}""")]
    public void BadMessagesAreRefusedWithAReason(string json)
    {
        // The sender and the logger do nothing, as only the result and the reason are looked at.
        var session = new GameSession(new TestGameFactory(), new SessionSettings { DataDirectory = Path.GetTempPath(), Host = new HostStandInOptions() }, new FrameStreamer((_, _, _) => ValueTask.CompletedTask), _ => { });
        Assert.False(ClientMessage.TryApply(json, session, out var error));
        Assert.NotEmpty(error);
    }

    // how the page draws, the screen it reports -> whether the game takes it: a page of JPEG
    // pictures keeps its 540 x 960 (the server encodes them at that size), one of draw lists
    // changes its screen within the one bound of both
    [Theory]
    [InlineData(true, 1170, 2532, true)]
    [InlineData(true, 4096, 4096, true)]
    [InlineData(true, 4097, 4097, false)]
    [InlineData(true, 2532, 1170, false)]
    [InlineData(false, 4096, 4096, false)]
    [InlineData(false, 540, 960, false)]
    public void AScreenMessageResizesOnlyAPageOfDrawListsAndWithinTheOneBound(bool drawList, int width, int height, bool taken)
    {
        var session = new GameSession(new TestGameFactory(), new SessionSettings { DataDirectory = Path.GetTempPath(), Host = new HostStandInOptions(), DrawList = drawList }, new FrameStreamer((_, _, _) => ValueTask.CompletedTask), _ => { });
        var json = "{\"t\":\"screen\",\"w\":" + width + ",\"h\":" + height + "}";
        // Height and width are not interchangeable: 1170 x 2532 is taken, and the same screen on
        // its side is refused. A page of JPEG pictures is refused even its own 540 x 960.
        Assert.Equal(taken, ClientMessage.TryApply(json, session, out var error));
        Assert.Equal(taken, error.Length == 0);
    }

    /// <summary>
    /// The two kinds differ in their wording and in how many refusals are told in full before
    /// counting begins: Burst for messages, one for sockets.
    /// </summary>
    [Theory]
    [InlineData("messages", RefusalLog.Burst, "game socket: message ignored (bad 0)", "game socket: {0} more messages ignored, the last one: {1}")]
    [InlineData("sockets", 1, "game socket refused: bad 0", "game socket refused: {0} more tabs, the last one: {1}")]
    public void RepeatedRefusalsAreToldInFullAtFirstThenCountedOncePerPeriod(string kind, int burst, string first, string counted)
    {
        var lines = new List<string>();
        // Time passes only where the test says so, so a whole period goes by without waiting.
        var clock = new HandClock();
        var log = kind == "messages" ? RefusalLog.ForMessages(lines.Add, clock) : RefusalLog.ForSockets(lines.Add, clock);
        for (var i = 0; i < 1000; i++)
        {
            log.Refused($"bad {i}");
            clock.Pass(TimeSpan.FromMilliseconds(1));
        }
        // The 1000 refusals take one second on this clock, which is within the period, so only the
        // burst has been written.
        Assert.Equal(burst, lines.Count);
        Assert.Equal(first, lines[0]);

        clock.Pass(RefusalLog.Period);
        log.Refused("bad again");
        // The count takes in the refusal that triggers the line: 1000 - burst were held back, plus
        // this one. For sockets that is 999 + 1 = 1000.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, counted, 1000 - burst + 1, "bad again"), lines[^1]);
        log.Refused("one more");
        // The counted line opened a new period, so this refusal is held back and no line is added.
        Assert.Equal(burst + 1, lines.Count);

        // what is held back when the refusals stop is told when the tab or the player ends
        log.Flush();
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, counted, 1, "one more"), lines[^1]);
        // Nothing is held back any more, so a second flush writes nothing. The total is the burst,
        // one counted line and one flushed line.
        log.Flush();
        Assert.Equal(burst + 2, lines.Count);
    }
}
