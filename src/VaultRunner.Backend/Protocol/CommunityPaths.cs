using System.Globalization;

namespace VaultRunner.Backend.Protocol;

/// <summary>The addresses of the community's pictures, fetched by GET; the replies carry them whole.</summary>
public static class CommunityPaths
{
    public const string MapThumbnail = "/community/maps/{id:long}/thumbnail";
    public const string ProvinceImage = "/community/provinces/{id:int}/image";

    public static string ThumbnailOf(string publicBase, long mapId) =>
        string.Create(CultureInfo.InvariantCulture, $"{publicBase}/community/maps/{mapId}/thumbnail");

    public static string ImageOf(string publicBase, int provinceId) =>
        string.Create(CultureInfo.InvariantCulture, $"{publicBase}/community/provinces/{provinceId}/image");
}
