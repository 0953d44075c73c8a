namespace VaultRunner.Backend.Protocol;

/// <summary>A form being answered, with what its large body holds (its share, its bytes, its place) until the reply is written.</summary>
internal sealed class OpenedForm(LargeBody? large) : IDisposable
{
    public PooledForm? Form { get; set; }

    public void Dispose()
    {
        Form?.Dispose();
        large?.Dispose();
    }
}
