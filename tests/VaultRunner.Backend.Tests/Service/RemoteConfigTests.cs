/*
 * Checks that the remote configuration path serves the file named in the options with its present
 * content, and answers 404 when there is none. One backend is asked before and after the file is
 * rewritten and then deleted; a second, started without a file, follows.
 */
using System.Net;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class RemoteConfigTests
{
    [Fact]
    public async Task TheConfigurationFileIsServedAsItIsNowAndNoneIsA404()
    {
        await using var db = new SqliteScratchDatabase();
        var file = Path.Combine(Path.GetDirectoryName(db.Options.DatabasePath)!, "Android.conf");
        await File.WriteAllTextAsync(file, "{\"configData\":[{\"Version\":\"1.0.2\",\"LevelAllOpen\":\"1\"}]}");
        await using (var backend = await BackendHost.StartAsync(db.Options with { ConfigFile = file, ConfigureLogging = _ => { } }))
        using (var client = new BackendClient(backend.Url))
        {
            using (var response = await client.GetAsync(BackendPaths.RemoteConfig))
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(await File.ReadAllBytesAsync(file), await response.Content.ReadAsByteArrayAsync());
            }
            // Rewritten under the running backend: the next request must carry the new text, so
            // content kept from the first reply would fail here.
            await File.WriteAllTextAsync(file, "{\"configData\":[]}");
            Assert.Equal("{\"configData\":[]}", await (await client.GetAsync(BackendPaths.RemoteConfig)).Content.ReadAsStringAsync());
            File.Delete(file);
            using var gone = await client.GetAsync(BackendPaths.RemoteConfig);
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        }
        // No ConfigFile is set here, and the answer must match that for a deleted file.
        await using var without = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { } });
        using var plain = new BackendClient(without.Url);
        using var none = await plain.GetAsync(BackendPaths.RemoteConfig);
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }
}
