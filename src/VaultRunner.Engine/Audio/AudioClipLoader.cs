/*
 * Turns a .wav file into an AudioClip by way of WavReader, which is not told the resource path, so
 * the clip is built a second time to carry it.
 */
namespace VaultRunner.Engine;

/// <summary>Clips by resource path: "Audios/BtnClick" is Audios/BtnClick.wav.</summary>
public sealed class AudioClipLoader : IAssetLoader
{
    public IReadOnlyList<string> Extensions { get; } = [".wav"];

    public Type AssetType => typeof(AudioClip);

    public object? Load(AssetLoadContext context)
    {
        try
        {
            var read = WavReader.Read(context.Name, File.ReadAllBytes(context.FilePath));
            return new AudioClip(read.Name, read.Length, read.Frequency, read.Channels, read.Data) { ResourcePath = context.ResourcePath };
        }
        catch (InvalidDataException e)
        {
            // A damaged file leaves as FormatException, with the reader's message and exception
            // kept.
            throw new FormatException(e.Message, e);
        }
    }
}
