/*
 * Turns a clip name into an existing file and its content type: the name's text is checked first,
 * then each candidate's full path, before the disk is asked.
 */
namespace VaultRunner.Player;

/// <summary>
/// Maps a clip's resource path ("Audios/BtnClick") to its sound file under the resource folder.
/// Only plain relative paths of letters, digits and "_-. " segments resolve; nothing leaves the folder.
/// </summary>
public static class ClipFiles
{
    /// <summary>
    /// Order is preference: for "BtnClick" with both .ogg and .mp3 present, the .ogg is returned.
    /// </summary>
    private static readonly (string Extension, string ContentType)[] kinds =
    [
        (".wav", "audio/wav"),
        (".ogg", "audio/ogg"),
        (".mp3", "audio/mpeg"),
    ];

    public static (string Path, string ContentType)? Resolve(string? resourcesDirectory, string clip)
    {
        if (resourcesDirectory is null || !IsPlainPath(clip))
        {
            return null;
        }
        var root = Path.GetFullPath(resourcesDirectory);
        // With no match the default tuple has a null Extension, so "hit.v2" goes on to be tried as
        // "hit.v2.wav" and so on.
        var known = kinds.FirstOrDefault(k => clip.EndsWith(k.Extension, StringComparison.OrdinalIgnoreCase));
        var candidates = known.Extension is not null
            ? new[] { (clip, known.ContentType) }
            : kinds.Select(k => (clip + k.Extension, k.ContentType));
        foreach (var (relative, type) in candidates)
        {
            var full = Path.GetFullPath(Path.Combine(root, relative));
            // The added separator keeps a sibling such as "/res2" from passing as inside "/res".
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return (full, type);
            }
        }
        return null;
    }

    private static bool IsPlainPath(string clip)
    {
        if (clip.Length is 0 or > 256)
        {
            return false;
        }
        // A leading, trailing or doubled slash yields an empty segment, which is refused, so
        // rooted paths fail here.
        foreach (var segment in clip.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || !segment.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ' '))
            {
                return false;
            }
        }
        return true;
    }
}
