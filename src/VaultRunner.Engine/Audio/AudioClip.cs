namespace VaultRunner.Engine;

/// <summary>A sound by name with its length; <see cref="Data"/> holds the WAV file the web player plays.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, int frequency = 44100, int channels = 1, byte[]? data = null)
    {
        if (length < 0 || float.IsNaN(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip cannot be shorter than nothing");
        }
        Name = name;
        Length = length;
        Frequency = frequency;
        Channels = channels;
        Data = data ?? [];
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>The resource path it was loaded from ("Audios/BtnClick"), empty when made in code.</summary>
    public string ResourcePath { get; init; } = "";

    public byte[] Data { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
