namespace VaultRunner.Player;

/// <summary>
/// One frame's picture, taken on the game thread and handed over: encoding it may run on another
/// thread, and whoever holds it disposes it.
/// </summary>
public interface IFramePicture : IDisposable
{
    byte[] EncodeJpeg(int quality);
}
