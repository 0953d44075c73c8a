using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

// The image download cache: downloaded pictures are kept in the persistent data folder as
// "<lowercase hex MD5 of the address>.jpg", byte for byte whatever their format, never evicted.
// Only bodies that decode as images are cached and handed on: a body over MaxImageBytes, a picture
// wider or higher than MaxImageSide, and a truncated picture are refused like a failed download. A
// cache file that cannot be read, is over the limits or does not decode is deleted and the picture
// fetched again. Main thread only; the routines run on the global runner, and no error of the file
// system or the decoder escapes them.
public static partial class GameTools
{
    public const string nameStr = "{0}.jpg";

    // the wait between applying a decoded picture and handing it on, in scaled seconds
    private const float ImageApplyWait = 0.01f;

    private sealed class ImageCacheSettings
    {
        // the largest picture the game shows is a full screen at the reference resolution, 1080 x 1920
        public int maxImageSide = 1920;
        public long maxImageBytes = 4L * 1024 * 1024;
    }

    private static ImageCacheSettings ImageSettings => WorldLocal<ImageCacheSettings>.Get(static () => new ImageCacheSettings());

    /// <summary>The largest width and height, in pixels, of a downloaded picture; a larger one is refused.</summary>
    public static int MaxImageSide
    {
        get => ImageSettings.maxImageSide;
        set => ImageSettings.maxImageSide = value;
    }

    /// <summary>The largest downloaded picture, in bytes, as sent; a longer body is refused.</summary>
    public static long MaxImageBytes
    {
        get => ImageSettings.maxImageBytes;
        set => ImageSettings.maxImageBytes = value;
    }

    /// <summary>
    /// Turns an address into a picture for <paramref name="callback"/>, downloading it once. An
    /// absent or empty address does nothing and never calls back; a failed download never calls
    /// back either. Returns at once; the callback runs on a later frame.
    /// </summary>
    public static void LoadTexture(string? url, Action<Texture2D?> callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        UIUtil.RunGlobal(LoadTexture(url, GetMD5WithString(url), callback));
    }

    /// <summary>The request routine: the cache file when there is one, else the download.</summary>
    public static IEnumerator LoadTexture(string url, string identifyId, Action<Texture2D?> callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            yield break;
        }
        var routine = File.Exists(CacheFileOf(identifyId))
            ? LoadLocalTexture(url, identifyId, callback)
            : LoadNetWorkTexture(url, identifyId, callback);
        yield return routine;
    }

    /// <summary>Serves the cache file; an unreadable or undecodable one is deleted and fetched again.</summary>
    public static IEnumerator LoadLocalTexture(string url, string identifyId, Action<Texture2D?> callback)
    {
        Debugger.Log("已在本地缓存");
        var file = CacheFileOf(identifyId);
        var bytes = ReadCacheFile(file);
        if (bytes is null)
        {
            DeleteCacheFile(file);
            yield return LoadNetWorkTexture(url, identifyId, callback);
            yield break;
        }
        if (bytes.Length == 0)
        {
            callback(null);
            yield break;
        }
        var texture = DecodeImage(bytes, out var problem);
        if (texture is null)
        {
            Debugger.LogError($"cached image {file} is refused ({problem}); it is fetched again");
            DeleteCacheFile(file);
            yield return LoadNetWorkTexture(url, identifyId, callback);
            yield break;
        }
        yield return new WaitForSeconds(ImageApplyWait);
        callback(texture);
    }

    /// <summary>Downloads the picture; only a body that decodes is written to the cache and handed on.</summary>
    public static IEnumerator LoadNetWorkTexture(string url, string identifyId, Action<Texture2D?> callback)
    {
        var request = WebRequest.Get(url).WithBodyLimit(MaxImageBytes).Send();
        yield return request;
        Debugger.Log("本地未缓存");
        if (!request.IsSuccess)
        {
            Debugger.LogError("缓存失败");
            Debugger.LogError(string.Format("Failed to load image: {0}, {1}", url, request.Error));
            yield break;
        }
        var body = request.Bytes;
        if (body.Length == 0)
        {
            callback(null);
            yield break;
        }
        var texture = DecodeImage(body, out var refusal);
        if (texture is null)
        {
            Debugger.LogError("缓存失败");
            Debugger.LogError(string.Format("Failed to load image: {0}, {1}", url, refusal));
            yield break;
        }
        yield return new WaitForSeconds(ImageApplyWait);
        var file = CacheFileOf(identifyId);
        try
        {
            File.WriteAllBytes(file, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the picture is good: show it now and download it again next time
            Debugger.LogError($"image cache file {file} cannot be written: {e.Message}");
        }
        callback(texture);
    }

    private static string CacheFileOf(string identifyId) => Path.Combine(Application.PersistentDataPath, string.Format(nameStr, identifyId));

    private static byte[]? ReadCacheFile(string file)
    {
        try
        {
            if (new FileInfo(file).Length > MaxImageBytes)
            {
                Debugger.LogError($"cached image {file} is longer than {MaxImageBytes} bytes; it is fetched again");
                return null;
            }
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"cached image {file} cannot be read ({e.Message}); it is fetched again");
            return null;
        }
    }

    /// <summary>A complete picture of at most <see cref="MaxImageSide"/> on each side, applied; null with the reason otherwise.</summary>
    private static Texture2D? DecodeImage(byte[] bytes, out string? problem)
    {
        var texture = Texture2D.Decode(bytes, MaxImageSide, false, out problem);
        texture?.Apply();
        return texture;
    }

    private static void DeleteCacheFile(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"image cache file {file} cannot be deleted: {e.Message}");
        }
    }
}
