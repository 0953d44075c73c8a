using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>A frame drawn by the engine into a texture of its own.</summary>
public sealed class TexturePicture(Texture2D texture) : IFramePicture
{
    public byte[] EncodeJpeg(int quality) => texture.EncodeToJpg(quality);

    public void Dispose() => texture.Dispose();
}
