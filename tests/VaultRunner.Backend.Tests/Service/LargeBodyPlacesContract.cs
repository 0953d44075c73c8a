using System.Net;
using System.Text.Json;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;
using static VaultRunner.Backend.Tests.Support.CommunityForms;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>Large bodies and their handling places while the store works, once per store provider by the classes below it.</summary>
public abstract class LargeBodyPlacesContract : CommandsContract
{
    /// <summary>
    /// A large upload that has arrived holds its handling place while the store works; with every
    /// place taken, another large body waits a bounded time and is refused as busy, small
    /// commands go on, and the place comes free with the first's reply.
    /// </summary>
    [SkippableFact]
    public async Task ALargeBodyFindingEveryPlaceTakenWaitsABoundedTimeAndIsRefusedAsBusyWhileSmallOnesGoOn()
    {
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            ConfigureLogging = _ => { },
            LargeBodiesAtOnce = 1,
            LargeBodyWait = TimeSpan.FromMilliseconds(300),
        });
        using var client = new BackendClient(host.Url);
        using var elsewhere = new BackendClient(host.Url, IPAddress.Parse("127.0.0.2"));
        var ann = await client.LoginAsync("ann");
        var bob = await elsewhere.LoginAsync("bob");
        var thumbnail = LargeThumbnail(BodyBudget.LargeBody);
        Task<JsonElement> first;
        await using (await db.HoldWriteLockAsync())
        {
            first = UploadAsync(client, ann, thumbnail: thumbnail);
            // the first takes its place once it has arrived, which the client cannot see: a large
            // probe (a cloud save without its level, which stores nothing) is sent again while it finds the place free
            for (var tries = 1; ; tries++)
            {
                var probe = await elsewhere.CommandAsync(CloudSaveCommands.SetData, bob, ("map_base64", thumbnail));
                if (BackendClient.Code(probe) == (int)BackendCode.Busy)
                {
                    break;
                }
                Assert.True(tries < 50, "the first upload never took its place");
                Console.WriteLine($"the first upload had not taken its place at probe {tries}; probing again");
            }
            Assert.Equal((int)BackendCode.Busy, BackendClient.Code(await UploadAsync(elsewhere, bob, thumbnail: thumbnail)));
            // small commands never wait for a place
            Assert.Equal(0, BackendClient.Code(await elsewhere.CommandAsync(CloudSaveCommands.GetData, bob)));
        }
        Assert.Equal(0, BackendClient.Code(await first));
        Assert.Equal(0, BackendClient.Code(await UploadAsync(elsewhere, bob, thumbnail: thumbnail)));
    }
}
