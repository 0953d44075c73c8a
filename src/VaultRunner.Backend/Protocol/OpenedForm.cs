namespace VaultRunner.Backend.Protocol;

/// <summary>A form being answered, with what its large body holds (its share, its bytes, its place) until the reply is written.</summary>
internal sealed class OpenedForm(LargeBody? large) : IDisposable
{
    public PooledForm? Form { get; set; }

    /// <summary>The length of the body the form was read from.</summary>
    public int Length { get; set; }

    public void Dispose()
    {
        Form?.Dispose();
        large?.Dispose();
    }
}
