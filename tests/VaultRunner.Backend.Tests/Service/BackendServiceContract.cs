/*
 * Runs the backend as a real HTTP service over a scratch database and judges it by what a client
 * sees: the status, the code in the reply and the state read back afterwards. Each test calls
 * StartAsync, which takes a database from the derived class, starts a host on it and opens a
 * client, and ends in a finally that hands the same three to StopAsync. A test that acts for a
 * player logs in first and passes on the open id it got. A bad field value is answered with status
 * 200 and a nonzero code, while a body of the wrong kind or with an unreadable field name is
 * refused by the HTTP status itself.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// Every command over HTTP against the service on a loopback port, once per store provider by the
/// classes below it.
/// </summary>
public abstract class BackendServiceContract
{
    /// <summary>
    /// The save the tests upload and expect back character for character. It must stay valid
    /// Base64, since an upload of anything else is refused as a bad field, and must differ from
    /// "QUJD", which the tests use as the competing save.
    /// </summary>
    private const string Save = "AAECAwQFBgcICQoLDA0ODw==";

    /// <summary>
    /// Supplies the database of the store provider under test; StartAsync calls it once per test
    /// and StopAsync disposes what it returned. The tests count on finding no earlier players in
    /// it: the rank tests, for one, expect exactly one row or none.
    /// </summary>
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    /// <summary>
    /// Starts the three pieces in the order they depend on each other: database, host on its
    /// options, client on the host's address. The caller owns all three and must pass them to
    /// StopAsync.
    /// </summary>
    private async Task<(ScratchDatabase Db, BackendHost Host, BackendClient Client)> StartAsync(ListLoggerProvider? logs = null)
    {
        var db = await CreateDatabaseAsync();
        // The options are copied with only the logging replaced. Without a provider the callback
        // adds nothing; with one, the minimum level drops to Trace so that the log tests see the
        // lines a higher default would filter out.
        var host = await BackendHost.StartAsync(db.Options with
        {
            ConfigureLogging = logs is null ? _ => { }
            : logging => logging.AddProvider(logs).SetMinimumLevel(LogLevel.Trace),
        });
        return (db, host, new BackendClient(host.Url));
    }

    /// <summary>
    /// Takes the pieces down in the reverse order of StartAsync, so that the host is gone before
    /// the database it uses is disposed.
    /// </summary>
    private static async Task StopAsync((ScratchDatabase Db, BackendHost Host, BackendClient Client) backend)
    {
        backend.Client.Dispose();
        await backend.Host.DisposeAsync();
        await backend.Db.DisposeAsync();
    }

    /// <summary>
    /// Runs once for each of the two login commands, with each in turn as the one under test and
    /// the other as the crossed one.
    /// </summary>
    [SkippableTheory]
    [InlineData(LoginCommands.HostLogin)]
    [InlineData(LoginCommands.GameCenterLogin)]
    public async Task ALoginAnswersTheSameMintedOpenIdForTheSameUserAndAnotherForAnother(string cmd)
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var reply = await client.LoginCommandAsync(cmd, "host-user-1", ("platform", "2"));
            Assert.Equal(0, BackendClient.Code(reply));
            Assert.Equal(cmd, reply.GetProperty("cmd").GetString());
            // The form of an open id is fixed here: 32 lower-case hex digits. It shares nothing
            // visible with the user id sent, and other tests rely on a host user id not being
            // usable in its place.
            var openId = reply.GetProperty("data").GetProperty("open_id").GetString()!;
            Assert.Matches("^[0-9a-f]{32}$", openId);

            var again = await client.LoginCommandAsync(cmd, "host-user-1", ("platform", "2"));
            Assert.Equal(openId, again.GetProperty("data").GetProperty("open_id").GetString());
            var other = await client.LoginCommandAsync(cmd, "host-user-2", ("platform", "2"));
            Assert.NotEqual(openId, other.GetProperty("data").GetProperty("open_id").GetString());
            // the other login command is another identity space
            var otherKind = cmd == LoginCommands.HostLogin ? LoginCommands.GameCenterLogin : LoginCommands.HostLogin;
            var crossed = await client.LoginCommandAsync(otherKind, "host-user-1", ("platform", "2"));
            Assert.NotEqual(openId, crossed.GetProperty("data").GetProperty("open_id").GetString());

            // The first call leaves out the platform, the second sends it with an empty user id;
            // each lacks just one thing, so each refusal has one possible cause.
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.LoginCommandAsync(cmd, "host-user-1")));
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.LoginCommandAsync(cmd, "", ("platform", "2"))));
            // logins are answered at their own path only
            Assert.Equal((int)BackendCode.UnknownCommand, BackendClient.Code(await client.CommandAsync(cmd, "host-user-1", ("platform", "2"))));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Asks the same question before and after the account is marked, so the change from a nonzero
    /// code to 0 can come only from the mark.
    /// </summary>
    [SkippableFact]
    public async Task TheMediaCheckAnswersOneObjectWithCode0ForAMediaAccountOnly()
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var openId = await client.LoginAsync("host-user-1");

            // Returns the code from the body after checking that the reply has status 200 and is a
            // single object, not an array. A "no" is therefore told by the code alone; the status
            // is the same for a media account, an ordinary player and an unknown id.
            async Task<int> CheckAsync(string id)
            {
                var (status, body) = await client.PostAsync(BackendPaths.MediaCheck, ("open_id", id));
                Assert.Equal(HttpStatusCode.OK, status);
                using var doc = JsonDocument.Parse(body);
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
                return doc.RootElement.GetProperty("code").GetInt32();
            }

            Assert.NotEqual(0, await CheckAsync(openId));
            Assert.NotEqual(0, await CheckAsync("not-a-player"));
            // an operator marks the account on the shared database; the running service sees it at once
            await using (var store = await BackendStores.OpenAsync(backend.Db.Options))
            {
                // The write goes through a second store opened on the same options, not through
                // the host. A service that remembered its earlier answer for this player would
                // fail the next check.
                Assert.True(await store.SetMediaAccountAsync(openId, true, CancellationToken.None));
            }
            Assert.Equal(0, await CheckAsync(openId));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Follows one player from no save at all to a stored one, then reads the download reply as raw
    /// text because its outer characters matter, not just its JSON meaning.
    /// </summary>
    [SkippableFact]
    public async Task TheCloudSaveIsCheckedDownloadedAndUploadedAndItsRecordRepliesAreExactlyOneBracketedObject()
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var openId = await client.LoginAsync("host-user-1");

            var stage = await client.CommandAsync(CloudSaveCommands.GetStageId, openId);
            Assert.Equal(0, BackendClient.Code(stage));
            Assert.Equal(0, stage.GetProperty("data").GetProperty("stage_id").GetInt32());
            // A known player without a save gets an empty text here, and stage 0 above; an id that
            // names no player gives null from the same helper, as the overwrite test shows. The
            // two cases must stay distinct.
            Assert.Equal("", await client.DownloadAsync(openId));

            Assert.Equal(0, await client.UploadAsync(openId, 42, Save, power: 17));
            stage = await client.CommandAsync(CloudSaveCommands.GetStageId, openId);
            Assert.Equal(42, stage.GetProperty("data").GetProperty("stage_id").GetInt32());

            // the client reads this reply minus its first and last character as one record
            var text = await client.CommandTextAsync(BackendPaths.Request, CloudSaveCommands.GetData, openId);
            Assert.StartsWith("[{", text);
            Assert.EndsWith("}]", text);
            // The range drops one character at each end, so "[{...}]" becomes "{...}". White space
            // or a second record around the object would make this parse or the two checks above
            // fail.
            using var record = JsonDocument.Parse(text[1..^1]);
            Assert.Equal(CloudSaveCommands.GetData, record.RootElement.GetProperty("cmd").GetString());
            Assert.Equal(0, record.RootElement.GetProperty("code").GetInt32());
            Assert.Equal("", record.RootElement.GetProperty("message").GetString());
            Assert.Equal(Save, record.RootElement.GetProperty("data").GetString());
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Rows of one field and a value it must not take: for stage_id a word, a fraction and
    /// 99999999999, which is above the 32-bit maximum of 2,147,483,647; for power an empty text;
    /// for data an empty text, characters outside the Base64 alphabet and "QUJ", whose three
    /// characters are no whole group of four.
    /// </summary>
    [SkippableTheory]
    [InlineData("stage_id", "ten")]
    [InlineData("stage_id", "1.5")]
    [InlineData("stage_id", "99999999999")]
    [InlineData("power", "")]
    [InlineData("data", "")]
    [InlineData("data", "not Base64!")]
    [InlineData("data", "QUJ")]
    public async Task AnUploadWithABadFieldIsRefusedAndTheSaveKept(string field, string value)
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var openId = await client.LoginAsync("host-user-1");
            // A good save goes in first, so that the last check can tell a kept save from one
            // overwritten or emptied.
            Assert.Equal(0, await client.UploadAsync(openId, 3, Save));

            // Starts from a form that is valid throughout and spoils one field, so the refusal can
            // only be about that field. With the row ("power", "") the form sent is stage_id=4,
            // data=QUJD and an empty power, and the reply must mention power.
            var fields = new Dictionary<string, string> { ["stage_id"] = "4", ["data"] = "QUJD", ["power"] = "1" };
            fields[field] = value;
            var reply = await client.CommandAsync(CloudSaveCommands.SetData, openId, [.. fields.Select(f => (f.Key, f.Value))]);

            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(reply));
            Assert.Contains(field, reply.GetProperty("message").GetString());
            Assert.Equal(Save, await client.DownloadAsync(openId));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// The open id is the only thing that says whose save is written, so each attempt here varies
    /// what is sent as the open id, and the saves are read back only after all of them.
    /// </summary>
    [SkippableFact]
    public async Task APlayerCannotOverwriteAnotherPlayersSaveWithoutItsOpenId()
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var alice = await client.LoginAsync("alice");
            var bob = await client.LoginAsync("bob");
            Assert.Equal(0, await client.UploadAsync(alice, 50, Save));

            // bob's own id writes bob's save only
            Assert.Equal(0, await client.UploadAsync(bob, 1, "QUJD"));
            // neither alice's host user id, a made-up id, an empty one nor a second open_id field reaches her save
            Assert.Equal((int)BackendCode.UnknownPlayer, await client.UploadAsync("alice", 1, "QUJD"));
            // This id has the length and alphabet of a minted one but was never given out, so it
            // must fail on lookup and not on its form.
            Assert.Equal((int)BackendCode.UnknownPlayer, await client.UploadAsync(new string('0', 32), 1, "QUJD"));
            Assert.Equal((int)BackendCode.UnknownPlayer, await client.UploadAsync("", 1, "QUJD"));
            // The helper already sends bob's id as open_id, and the extra pair adds alice's under
            // the same name. Taking either the first or the last would let two readers of the form
            // disagree about the player, so the repeated field is refused outright.
            var twice = BackendClient.Element(await client.CommandTextAsync(BackendPaths.Request, CloudSaveCommands.SetData, bob,
                ("open_id", alice), ("stage_id", "1"), ("data", "QUJD"), ("power", "1")));
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(twice));

            Assert.Equal(Save, await client.DownloadAsync(alice));
            Assert.Equal("QUJD", await client.DownloadAsync(bob));
            Assert.Null(await client.DownloadAsync("alice"));
            // The refused attempts must not have locked alice out: her own id still replaces her
            // save.
            Assert.Equal(0, await client.UploadAsync(alice, 51, "QUJD"));
            Assert.Equal("QUJD", await client.DownloadAsync(alice));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// The body ceiling: a cloud-save form at the save's bound in its worst encoding, 16,777,216
    /// Base64 characters of three form characters each, and 64 KiB for the other fields.
    /// </summary>
    private const int BodyCeiling = 3 * 16_777_216 + 64 * 1024;

    /// <summary>
    /// Sends the same oversized upload twice, once with its length declared and once without,
    /// because the two are caught at different moments.
    /// </summary>
    [SkippableFact]
    public async Task ABodyOverTheCeilingIsRefusedAndChangesNothing()
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var openId = await client.LoginAsync("host-user-1");
            Assert.Equal(0, await client.UploadAsync(openId, 3, Save));
            // The body is otherwise a complete upload for a logged-in player, with stage 9 and a
            // long run of valid Base64 letters, so a service that let it in could replace the
            // save.
            var head = $"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={openId}&stage_id=9&power=1&data=";
            // Pads the data so that the body is exactly one byte over the ceiling: 50,331,648 +
            // 65,536 + 1 = 50,397,185 bytes, as each character is one ASCII byte. A limit that is
            // off by one towards leniency fails here.
            var huge = head + new string('A', BodyCeiling + 1 - head.Length);

            Assert.True(await client.PostIsRefusedForSizeAsync(BackendPaths.Request, RawForm(huge)));
            // the same without a declared length: refused while it is read
            var stream = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(huge)));
            // StreamContent sets no content type by itself. It has to be the form type, as another
            // kind is refused for its kind and would prove nothing about size.
            stream.Headers.ContentType = new("application/x-www-form-urlencoded");
            stream.Headers.ContentLength = null;
            Assert.True(await client.PostIsRefusedForSizeAsync(BackendPaths.Request, new ChunkedContent(stream)));

            Assert.Equal(Save, await client.DownloadAsync(openId));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Each command is tried with a known player, with an unknown one and with a field missing, so
    /// the two refusal codes can be told apart.
    /// </summary>
    [SkippableFact]
    public async Task TemplateIdsAndEventsAreTakenFromKnownPlayersOnly()
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var openId = await client.LoginAsync("host-user-1");

            Assert.Equal(0, BackendClient.Code(await client.CommandAsync(PlayerCommands.UpdateTemplateId, openId, ("template_id", "tpl-1"))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(PlayerCommands.UpdateTemplateId, "nobody", ("template_id", "tpl-1"))));
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(PlayerCommands.UpdateTemplateId, openId)));
            // One character over the limit, so the bound itself is tested and not just some very
            // long text.
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(PlayerCommands.UpdateTemplateId, openId, ("template_id", new string('t', FieldLimits.TemplateId + 1)))));

            Assert.Equal(0, BackendClient.Code(await client.CommandAsync(PlayerCommands.Event, openId, ("event", "level_end"), ("params", "{\"guanKa\":\"3\"}"))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(PlayerCommands.Event, "nobody", ("event", "level_end"), ("params", ""))));
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(PlayerCommands.Event, openId, ("event", "level_end"))));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Goes through the ways a request can fail to be a command, from an unknown name in a sound
    /// form to a body that is no form and a method that is not POST.
    /// </summary>
    [SkippableFact]
    public async Task WhatIsNotAKnownCommandInAFormIsAnsweredAsSuch()
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            // "x" is no player either, yet the answer is UnknownCommand: the command's name is
            // settled before the player is looked up.
            var unknown = await client.CommandAsync("V3_User_noSuchCommand", "x");
            Assert.Equal((int)BackendCode.UnknownCommand, BackendClient.Code(unknown));
            // Without a cmd field there is no name to be unknown, so the answer is BadField.
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(BackendClient.Element((await client.PostAsync(BackendPaths.Request, ("game_id", "1"))).Body)));
            // An id one character over its limit is refused as a field, not as an unknown player,
            // so its length is judged before any lookup.
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(CloudSaveCommands.GetData, new string('a', FieldLimits.OpenId + 1))));

            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync(BackendPaths.Request, new StringContent("{\"cmd\":\"V3_User_getData\"}", Encoding.UTF8, "application/json"))).Status);
            using var get = await client.GetAsync(BackendPaths.Request);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Each row holds the content type, the raw body, a short name of the fault for the failure
    /// message, and the status expected: 415 for the wrong kind of body, 400 for a form whose field
    /// names cannot be read.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> MalformedForms => new()
    {
        // the game sends no multipart form: whatever one holds, even cut short, it is refused as a kind
        { "multipart/form-data; boundary=b0", "--b0\r\nContent-Disposition: form-data; name=\"cmd\"\r\n\r\nV3_User_getData", "truncated part", HttpStatusCode.UnsupportedMediaType },
        { "multipart/form-data; boundary=b0", "--b0\r\nContent-Disposition: form-data; name=\"cmd\"\r\n", "truncated headers", HttpStatusCode.UnsupportedMediaType },
        // a field's name is no field to refuse by name
        { "application/x-www-form-urlencoded", "cmd=V3_User_getData&open%00id=x", "a NUL byte in a name", HttpStatusCode.BadRequest },
        { "application/x-www-form-urlencoded", "cmd=V3_User_getData&open%FFid=x", "a name that is no UTF-8", HttpStatusCode.BadRequest },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedForms))]
    public async Task AMalformedFormIsRefusedWithItsStatusAndOneWarningLine(string contentType, string body, string fault, HttpStatusCode expected)
    {
        var logs = new ListLoggerProvider();
        var backend = await StartAsync(logs);
        try
        {
            // The body and its type are sent as they stand in the row. Adding the header without
            // validation keeps the client library from parsing or rewriting it first.
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            var (status, _) = await backend.Client.PostAsync(BackendPaths.Request, content);
            // Compared by hand so that a failure names the fault of the row along with the status
            // received.
            Assert.True(status == expected, $"{fault}: answered {status}");
            // the service still answers
            Assert.NotEmpty(await backend.Client.LoginAsync("host-user-1"));
            // Lines begin with their level, so dropping Trace, Debug and Information leaves
            // warnings and worse. Exactly one may remain, although a login has run since: neither
            // a second line about the refusal nor an error is allowed.
            var line = Assert.Single(logs.Lines, l => !l.StartsWith("Trace", StringComparison.Ordinal) && !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Information", StringComparison.Ordinal));
            Assert.StartsWith($"Warning VaultRunner.Backend: /req: request refused with {(int)expected}", line);
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Two hosts run side by side on one database, and each step crosses from one to the other, so
    /// anything kept only in one instance's memory would show.
    /// </summary>
    [SkippableFact]
    public async Task TwoInstancesOnOneDatabaseServeTheSamePlayers()
    {
        var backend = await StartAsync();
        await using var second = await BackendHost.StartAsync(backend.Db.Options with { ConfigureLogging = _ => { } });
        using var secondClient = new BackendClient(second.Url);
        try
        {
            var openId = await backend.Client.LoginAsync("host-user-1");
            // The id minted through the first instance must come back from the second, which has
            // not seen this user before.
            Assert.Equal(openId, await secondClient.LoginAsync("host-user-1"));
            Assert.Equal(0, await secondClient.UploadAsync(openId, 8, Save));
            Assert.Equal(Save, await backend.Client.DownloadAsync(openId));
        }
        finally
        {
            // The second host has to stop here: its own disposal comes only when the method ends,
            // after StopAsync has already disposed the database both hosts use.
            await second.StopAsync();
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Drives successful and refused requests with every log level captured, then searches the
    /// lines for the three secrets.
    /// </summary>
    [SkippableFact]
    public async Task TheLogNamesNoUserIdOpenIdOrSave()
    {
        var logs = new ListLoggerProvider();
        var backend = await StartAsync(logs);
        try
        {
            var client = backend.Client;
            const string hostUser = "host-user-secret";
            var openId = await client.LoginAsync(hostUser);
            Assert.Equal(0, await client.UploadAsync(openId, 3, Save));
            Assert.Equal(Save, await client.DownloadAsync(openId));
            await client.PostAsync(BackendPaths.MediaCheck, ("open_id", openId));
            // Puts the open id inside the command's name, so a log line that quoted an unknown
            // command would give it away.
            await client.CommandAsync("V3_User_" + openId, openId);
            // The bad stage_id gets the upload refused while a real save is in the form, so a line
            // that printed the refused fields would show it.
            await client.CommandAsync(CloudSaveCommands.SetData, openId, ("stage_id", "x"), ("data", Save), ("power", "1"));
            // Base64 turns 3 bytes into 4 characters, so the encoding of as many bytes as the body
            // limit is about a third over it, whatever the limit is.
            Assert.True(await client.PostIsRefusedForSizeAsync(BackendPaths.Request, ("cmd", CloudSaveCommands.SetData), ("open_id", openId), ("data", Convert.ToBase64String(new byte[(int)new BackendOptions().MaxBodyBytes]))));

            // The search below would pass on an empty list, so this first proves that something
            // was logged.
            Assert.NotEmpty(logs.Lines);
            Assert.DoesNotContain(logs.Lines, line => line.Contains(openId, StringComparison.Ordinal) || line.Contains(hostUser, StringComparison.Ordinal) || line.Contains(Save, StringComparison.Ordinal));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// Builds a form body from text that is already encoded. The usual form content would encode it
    /// again and turn each '%' into "%25", and the broken escapes would never reach the service.
    /// The text must be ASCII, as anything else would be sent as '?'.
    /// </summary>
    private static ByteArrayContent RawForm(string body)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return content;
    }

    /// <summary>
    /// Percent escapes that decode to no UTF-8 text: an encoded surrogate, overlong forms, a lone
    /// continuation byte, a byte no UTF-8 text holds, a sequence cut short; a NUL, which no text
    /// of a field holds (and PostgreSQL stores in no text); the last is sound (€).
    /// </summary>
    [SkippableTheory]
    [InlineData("A%00B", false)]
    [InlineData("%00", false)]
    [InlineData("%ED%A0%80", false)]
    [InlineData("%C0%AF", false)]
    [InlineData("%E0%80%AF", false)]
    [InlineData("A%80", false)]
    [InlineData("%FF", false)]
    [InlineData("Ann%E2%82", false)]
    [InlineData("Ann%E2%82%AC", true)]
    public async Task AFieldThatDecodesToNoUtf8TextOrANulIsRefusedByNameAndNothingStored(string nickname, bool sound)
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var ann = await client.LoginAsync("host-user-1");
            var (status, body) = await client.PostAsync(BackendPaths.Request,
                RawForm($"cmd={RankCommands.UpdateUserInfo}&game_id=1001&open_id={ann}&nickname={nickname}&avatar_url=&score=50&level=2"));
            Assert.Equal(HttpStatusCode.OK, status);
            var reply = BackendClient.Element(body);
            // The status is 200 for the sound row and the bad ones alike; only the code tells them
            // apart.
            Assert.Equal(sound ? 0 : (int)BackendCode.BadField, BackendClient.Code(reply));
            // The rank list is read back for both outcomes: a stored nickname appears as its one
            // row, while a refused update must leave no row at all, not even one with the valid
            // score and level.
            var rows = (await client.CommandAsync(RankCommands.GetRanks, ann)).GetProperty("data").EnumerateArray().ToList();
            if (sound)
            {
                // The three bytes E2 82 AC come back as one character, so the escapes were decoded
                // together and not one by one. The return skips the checks for refusals, and the
                // finally still stops the backend.
                Assert.Equal("Ann€", Assert.Single(rows).GetProperty("nickname").GetString());
                return;
            }
            Assert.Contains("\"nickname\"", reply.GetProperty("message").GetString(), StringComparison.Ordinal);
            Assert.Empty(rows);
            // the common fields as well: the open id that is no text names no player and is refused as a field
            var (_, other) = await client.PostAsync(BackendPaths.Request, RawForm($"cmd={CloudSaveCommands.GetData}&game_id=1001&open_id={nickname}"));
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(BackendClient.Element(other)));
        }
        finally
        {
            await StopAsync(backend);
        }
    }

    /// <summary>
    /// A '%' without two hex digits after it stands as it is, at the end of a field in the middle
    /// of the body and at the end of the body alike: nothing past the field is read.
    /// </summary>
    [SkippableTheory]
    [InlineData("Ann%4", true)]
    [InlineData("Ann%", true)]
    [InlineData("Ann%4", false)]
    [InlineData("Ann%", false)]
    [InlineData("Ann%4G", true)]
    public async Task ACutPercentEscapeAtAFieldsEndStandsAsItIs(string nickname, bool lastField)
    {
        var backend = await StartAsync();
        try
        {
            var client = backend.Client;
            var ann = await client.LoginAsync("host-user-1");
            var head = $"cmd={RankCommands.UpdateUserInfo}&game_id=1001&open_id={ann}&avatar_url=&score=50&level=2";
            // Places the nickname last, where the body ends right after the cut escape, or first,
            // where "&cmd=" follows it. With "Ann%4" in front, a decoder that took two characters
            // after '%' without looking would reach the '&' and run into the next field.
            var (status, body) = await client.PostAsync(BackendPaths.Request,
                RawForm(lastField ? $"{head}&nickname={nickname}" : $"nickname={nickname}&{head}"));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(0, BackendClient.Code(BackendClient.Element(body)));
            var row = Assert.Single((await client.CommandAsync(RankCommands.GetRanks, ann)).GetProperty("data").EnumerateArray());
            // The nickname must come back with its '%' and whatever followed it, such as "Ann%4G",
            // neither dropped nor replaced.
            Assert.Equal(nickname, row.GetProperty("nickname").GetString());
        }
        finally
        {
            await StopAsync(backend);
        }
    }
}
