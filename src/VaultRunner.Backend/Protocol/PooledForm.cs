using System.Buffers;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// A URL-encoded form over its body's pooled buffer, each field already decoded in place there:
/// a field's text is made only when a command first reads it, so a command refused on its first
/// fields (an upload past the player's pace) never copies the large ones. A field whose bytes are
/// not UTF-8, or hold a NUL (which no field's text holds, and PostgreSQL stores in no text), reads
/// as one value that is no text, which every field reader refuses by name as it refuses any other
/// unsound field. The buffer goes back to its pool when the form is disposed of.
/// </summary>
internal sealed class PooledForm : IFormCollection, IDisposable
{
    private readonly Dictionary<string, List<(int Start, int Length)>> fields = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, StringValues> texts = new(StringComparer.OrdinalIgnoreCase);
    private readonly ArrayPool<byte>? pool;
    private byte[]? buffer;

    /// <summary>The form over <paramref name="pooled"/>, which it returns to <paramref name="pool"/> (if any) when disposed of.</summary>
    public PooledForm(byte[] pooled, ArrayPool<byte>? pool)
    {
        buffer = pooled;
        this.pool = pool;
    }

    /// <summary>A field's decoded bytes at <paramref name="start"/> in the buffer (a field named again adds a value).</summary>
    public void Add(string name, int start, int length)
    {
        if (!fields.TryGetValue(name, out var values))
        {
            fields[name] = values = [];
        }
        values.Add((start, length));
    }

    public StringValues this[string key] => TryGetValue(key, out var value) ? value : StringValues.Empty;

    public int Count => fields.Count;

    public ICollection<string> Keys => fields.Keys;

    public IFormFileCollection Files { get; } = new FormFileCollection();

    public bool ContainsKey(string key) => fields.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out StringValues value)
    {
        if (texts.TryGetValue(key, out value))
        {
            return true;
        }
        if (!fields.TryGetValue(key, out var ranges))
        {
            value = default;
            return false;
        }
        var bytes = buffer ?? throw new ObjectDisposedException(nameof(PooledForm));
        var made = new string?[ranges.Count];
        for (var i = 0; i < made.Length; i++)
        {
            var field = bytes.AsSpan(ranges[i].Start, ranges[i].Length);
            made[i] = System.Text.Unicode.Utf8.IsValid(field) && !field.Contains((byte)0) ? Encoding.UTF8.GetString(field) : null;
        }
        texts[key] = value = new StringValues(made);
        return true;
    }

    public IEnumerator<KeyValuePair<string, StringValues>> GetEnumerator()
    {
        foreach (var name in fields.Keys)
        {
            yield return new KeyValuePair<string, StringValues>(name, this[name]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (buffer is { } pooled)
        {
            buffer = null;
            pool?.Return(pooled);
        }
    }
}
