using System.Text;
using Microsoft.AspNetCore.Http;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Protocol;

/// <summary>
/// A large body's check of its first fields, in every order a client may send them, the body fed
/// whole or its first part alone before the rest: the check runs only once it holds "cmd",
/// "game_id" and "open_id" whole within the head, and otherwise the body is read whole for its
/// handler, so no order of the fields is refused for a field the check did not wait for.
/// </summary>
public sealed class OpeningCheckTests
{
    private const string Address = "203.0.113.7";

    private const string OpenId = "0123456789abcdef0123456789abcdef";

    private const string Cmd = "cmd=V3_User_createMap";

    private const string GameId = "game_id=1001";

    private const string OpenIdField = "open_id=" + OpenId;

    /// <summary>A field no command reads, of <paramref name="length"/> bytes in all.</summary>
    private static string Note(int length) => "note=" + new string('n', length - "note=".Length);

    /// <summary>What makes the body large: over <see cref="BodyBudget.LargeBody"/> bytes.</summary>
    private static readonly string pad = "pad=" + new string('p', 2 * BodyBudget.LargeBody);

    /// <summary>The form of each order, and the bytes of its first part (sent alone before the rest).</summary>
    private static (string Form, int FirstPart) Order(string order)
    {
        switch (order)
        {
            case "the game's order":
                return ($"{Cmd}&{GameId}&{OpenIdField}&copy_id=0&{pad}", 100);
            case "open_id fourth":
                {
                    var form = $"{Cmd}&{GameId}&copy_id=0&{OpenIdField}&{pad}";
                    // the first three fields whole, open_id yet to come
                    return (form, form.IndexOf("open_id", StringComparison.Ordinal));
                }
            case "open_id past the first 512 bytes":
                return ($"{Cmd}&{GameId}&{Note(600)}&{OpenIdField}&{pad}", 580);
            case "open_id cut by the 512-byte mark":
                {
                    // "open_id=" starts 20 bytes before the mark and ends past it
                    var before = $"{Cmd}&{GameId}&";
                    var form = $"{before}{Note(FormReader.HeadBytes - 20 - before.Length - 1)}&{OpenIdField}&{pad}";
                    Assert.Equal(FormReader.HeadBytes - 20, form.IndexOf("open_id", StringComparison.Ordinal));
                    return (form, FormReader.HeadBytes + 10);
                }
            case "empty fields first":
                {
                    var form = $"&&&&{Cmd}&{GameId}&{OpenIdField}&{pad}";
                    return (form, form.IndexOf("open_id", StringComparison.Ordinal));
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(order), order, "no such order");
        }
    }

    public static TheoryData<string, bool> Orders()
    {
        var orders = new TheoryData<string, bool>();
        foreach (var order in new[] { "the game's order", "open_id fourth", "open_id past the first 512 bytes", "open_id cut by the 512-byte mark", "empty fields first" })
        {
            orders.Add(order, false);
            orders.Add(order, true);
        }
        return orders;
    }

    /// <summary>
    /// The check stands in for the upload's pace check of a player within pace: it lets the body on
    /// when it sees this player's fields, and refuses an open id it does not know, as the service
    /// does. Whatever the order, the body is read whole; the check runs exactly when "open_id"
    /// ends within the head (its '&amp;' before the 512th byte), and then sees every field right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public async Task EveryOrderOfTheFieldsIsReadWholeForItsHandler(string order, bool firstPartAlone)
    {
        var (text, firstPart) = Order(order);
        var form = Encoding.ASCII.GetBytes(text);
        var clock = new ManualClock();
        using var budget = new BodyBudget(new BackendOptions { Clock = clock });
        using var spills = new TempFolder();
        var reader = new FormReader(new BackendOptions().MaxBodyBytes, new SpillFolder(spills.Path));
        var http = new DefaultHttpContext();
        var body = new FedBody(form);
        http.Request.Body = body;
        http.Request.ContentType = "application/x-www-form-urlencoded";
        http.Request.ContentLength = form.Length;
        var seen = new List<string>();
        using var large = budget.Enter(Address, form.Length, out _)!;
        var read = reader.ReadAsync(http.Request, large, head =>
        {
            seen.Add($"cmd={head["cmd"]}&game_id={head["game_id"]}&open_id={head["open_id"]}");
            return Task.FromResult<CommandReply?>(head["open_id"] == OpenId ? null : CommandReply.UnknownPlayer());
        });
        if (firstPartAlone)
        {
            await body.FeedAsync(firstPart, read);
        }
        await body.FeedAsync(int.MaxValue, read);
        var result = await read.WaitAsync(BackendClient.Patience);

        Assert.Null(result.Answer);
        using var whole = result.Form;
        Assert.NotNull(whole);
        Assert.Equal(OpenId, whole["open_id"]);
        var openIdEnds = text.IndexOf('&', text.IndexOf("open_id", StringComparison.Ordinal));
        Assert.Equal(openIdEnds < FormReader.HeadBytes ? [$"{Cmd}&{GameId}&{OpenIdField}"] : [], seen);
    }
}
