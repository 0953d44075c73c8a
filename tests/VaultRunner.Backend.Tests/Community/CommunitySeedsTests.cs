/*
 * Checks the maps and provinces a new community starts with. The maps must pass the same reader
 * that CommunityMapJson offers for uploads, and each province needs a distinct name and a
 * distinct, square, decodable picture that the built seed carries unchanged.
 */
using System.Security.Cryptography;
using SkiaSharp;
using VaultRunner.Backend.Community;
using VaultRunner.Formats;

namespace VaultRunner.Backend.Tests.Community;

public sealed class CommunitySeedsTests
{
    [Fact]
    public void EveryStartingMapPassesTheChecksAnUploadMeets()
    {
        var records = CommunitySeeds.Records();
        Assert.NotEmpty(records);
        // The reader's own description of the problem becomes the failure message.
        Assert.All(records, static json => Assert.True(CommunityMapJson.TryRead(json, out _, out var problem), problem));
    }

    [Fact]
    public void EveryProvinceHasAPictureOfItsOwnThatDecodesAndTheSeedCarriesIt()
    {
        var names = CommunitySeeds.ProvinceNames;
        Assert.Equal(names.Count, names.Distinct().Count());
        var looks = new HashSet<string>();
        // Province ids count from 1 while the list counts from 0, so id 1 belongs to names[0].
        for (var id = 1; id <= names.Count; id++)
        {
            using var bitmap = SKBitmap.Decode(CommunitySeeds.ProvincePicture(id));
            Assert.True(bitmap is not null, $"province {id} ({names[id - 1]}): the picture does not decode");
            // the ranking row shows it in a square head
            Assert.Equal(bitmap.Width, bitmap.Height);
            // The hash covers the decoded pixels, so the same image encoded differently still
            // counts as a duplicate; Add returns false for a hash already seen.
            Assert.True(looks.Add(Convert.ToHexString(SHA256.HashData(bitmap.Bytes))), $"province {id} ({names[id - 1]}) looks like another");
        }
        // a picture left over from a longer list would mean the pictures were not drawn again for this one
        Assert.Throws<InvalidOperationException>(() => CommunitySeeds.ProvincePicture(names.Count + 1));

        var seeded = CommunitySeeds.Build(new MapCipher("key")).Provinces;
        // Compares the order as well as the names.
        Assert.Equal(names, seeded.Select(p => p.Name));
        Assert.All(seeded, p => Assert.Equal(CommunitySeeds.ProvincePicture(p.Id), Convert.FromBase64String(p.ImageBase64)));
    }
}
