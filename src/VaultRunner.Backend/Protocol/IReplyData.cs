using System.Text.Json;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// A reply's "data" written straight into the reply, for the large replies (pages of rows) that
/// would otherwise be built as a tree of nodes first and then written.
/// </summary>
public interface IReplyData
{
    /// <summary>About how many bytes <see cref="WriteTo"/> writes, so the reply's buffer is sized once.</summary>
    int SizeHint { get; }

    void WriteTo(Utf8JsonWriter json);
}
