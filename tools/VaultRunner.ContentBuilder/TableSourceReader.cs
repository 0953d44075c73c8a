/*
 * Turns one table file into typed rows, each carrying its file and line number so later checks can
 * point back at the source. Read picks the form by file extension and hands the lines to
 * ReadJsonLines or ReadTsv. Both take the public instance fields of the record as the schema,
 * convert each value through FromJson or FromCell, and set it by reflection. Nothing is kept
 * between calls, and the first problem found ends the read with a ContentSourceException.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// Reads one table source into its record type. Two forms: ".jsonl", one JSON object per line
/// (blank lines and lines starting with "//" are skipped), and ".tsv", a header line of field names
/// then one row per line. Either way every public field of the record must be given exactly once
/// and nothing else; a value of the wrong kind is refused with the file and line.
/// </summary>
public static class TableSourceReader
{
    /// <summary>
    /// Rows come back in file order, which callers can rely on when they match a row index to a
    /// source line. T should be a class: reflection would set the fields of a struct on a boxed
    /// copy.
    /// </summary>
    public static List<SourceRow<T>> Read<T>(string path) where T : new()
    {
        if (!System.IO.File.Exists(path))
        {
            throw new ContentSourceException(path, 0, "table source is missing");
        }
        var lines = System.IO.File.ReadAllLines(path);
        // The extension test is case-sensitive, and any path not ending in ".tsv" is read as JSON
        // lines.
        return path.EndsWith(".tsv", StringComparison.Ordinal) ? ReadTsv<T>(path, lines) : ReadJsonLines<T>(path, lines);
    }

    /// <summary>
    /// Properties and static or non-public fields are left out, so adding a public field to a
    /// record makes it required in every source of that table.
    /// </summary>
    private static FieldInfo[] Fields<T>() => typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);

    private static List<SourceRow<T>> ReadJsonLines<T>(string path, string[] lines) where T : new()
    {
        var rows = new List<SourceRow<T>>();
        var fields = Fields<T>();
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            var line = i + 1;
            JsonDocument doc;
            try
            {
                // Each line is parsed by itself, so an object spread over several lines is refused
                // at its first line.
                doc = JsonDocument.Parse(text);
            }
            catch (JsonException e)
            {
                throw new ContentSourceException(path, line, "not a JSON object: " + e.Message);
            }
            // The document is disposed once its row is built; FromJson has by then turned the
            // values into ints, floats, strings and arrays that don't depend on it.
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentSourceException(path, line, "a row must be a JSON object");
                }
                var row = new T();
                var seen = new HashSet<string>();
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    // Names match exactly, including case, so a misspelt field is refused here
                    // rather than silently left at its default.
                    var field = Array.Find(fields, f => f.Name == prop.Name)
                        ?? throw new ContentSourceException(path, line, $"{typeof(T).Name} has no field \"{prop.Name}\"");
                    // EnumerateObject yields repeated names one by one, so without this set the
                    // later value would overwrite the earlier.
                    if (!seen.Add(prop.Name))
                    {
                        throw new ContentSourceException(path, line, $"field \"{prop.Name}\" given twice");
                    }
                    field.SetValue(row, FromJson(prop.Value, field.FieldType, path, line, prop.Name));
                }
                // Unknown and repeated names are already refused, so what remains is to find
                // fields never given; a field meant to hold 0 or an empty text must still be
                // written out.
                foreach (var f in fields)
                {
                    if (!seen.Contains(f.Name))
                    {
                        throw new ContentSourceException(path, line, $"field \"{f.Name}\" is missing");
                    }
                }
                rows.Add(new SourceRow<T>(row, path, line));
            }
        }
        return rows;
    }

    /// <summary>
    /// Converts by the field's type, not by the JSON kind, and calls itself for array elements, so
    /// nested arrays work too. Types other than int, float, string and arrays of these fall through
    /// to the refusal at the end.
    /// </summary>
    private static object FromJson(JsonElement value, Type type, string path, int line, string name)
    {
        try
        {
            if (type == typeof(int))
            {
                return value.GetInt32();
            }
            if (type == typeof(float))
            {
                return value.GetSingle();
            }
            if (type == typeof(string))
            {
                // GetString returns null for a JSON null; throwing here sends it to the catch
                // below, which reports it like any other wrong kind.
                return value.GetString() ?? throw new InvalidOperationException("null text");
            }
            if (type.IsArray && value.ValueKind == JsonValueKind.Array)
            {
                var element = type.GetElementType()!;
                var items = value.EnumerateArray().ToArray();
                var array = Array.CreateInstance(element, items.Length);
                for (var k = 0; k < items.Length; k++)
                {
                    array.SetValue(FromJson(items[k], element, path, line, name), k);
                }
                return array;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // The getters throw InvalidOperationException for a wrong JSON kind and
            // FormatException for a number that doesn't fit, such as 1.5 or 3000000000 for an int.
            throw new ContentSourceException(path, line, $"field \"{name}\" must be {Describe(type)}");
        }
        throw new ContentSourceException(path, line, $"field \"{name}\" must be {Describe(type)}");
    }

    /// <summary>
    /// Columns may stand in any order, because the header maps each position to a field before any
    /// row is read. Cells are split on tabs alone, with no quoting or escapes, so a text cell can't
    /// hold a tab or a line break.
    /// </summary>
    private static List<SourceRow<T>> ReadTsv<T>(string path, string[] lines) where T : new()
    {
        var fields = Fields<T>();
        if (lines.Length == 0)
        {
            throw new ContentSourceException(path, 1, "the header line of field names is missing");
        }
        var header = lines[0].Split('\t');
        var columns = new FieldInfo[header.Length];
        for (var c = 0; c < header.Length; c++)
        {
            columns[c] = Array.Find(fields, f => f.Name == header[c])
                ?? throw new ContentSourceException(path, 1, $"{typeof(T).Name} has no field \"{header[c]}\"");
            // Searches only the c columns before this one, so a column never matches itself.
            if (Array.IndexOf(columns, columns[c], 0, c) >= 0)
            {
                throw new ContentSourceException(path, 1, $"column \"{header[c]}\" given twice");
            }
        }
        foreach (var f in fields)
        {
            if (Array.IndexOf(columns, f) < 0)
            {
                throw new ContentSourceException(path, 1, $"column \"{f.Name}\" is missing");
            }
        }
        var rows = new List<SourceRow<T>>();
        for (var i = 1; i < lines.Length; i++)
        {
            // Only a wholly empty line is skipped; a line starting with "//" is read as a row
            // here, unlike in the JSON form.
            if (lines[i].Length == 0)
            {
                continue;
            }
            var line = i + 1;
            var cells = lines[i].Split('\t');
            if (cells.Length != columns.Length)
            {
                throw new ContentSourceException(path, line, $"{cells.Length} cells where the header has {columns.Length}");
            }
            var row = new T();
            for (var c = 0; c < cells.Length; c++)
            {
                columns[c].SetValue(row, FromCell(cells[c], columns[c], path, line));
            }
            rows.Add(new SourceRow<T>(row, path, line));
        }
        return rows;
    }

    /// <summary>
    /// Text is taken as it stands, spaces and emptiness included, while an empty cell in a number
    /// column is refused. Parsing uses the invariant culture, so "1.5" means the same on every
    /// machine. Array fields have no cell form and are refused.
    /// </summary>
    private static object FromCell(string cell, FieldInfo field, string path, int line)
    {
        var type = field.FieldType;
        if (type == typeof(string))
        {
            return cell;
        }
        if (type == typeof(int) && int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            return i;
        }
        if (type == typeof(float) && float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            return f;
        }
        throw new ContentSourceException(path, line, $"column \"{field.Name}\" must be {Describe(type)}, not \"{cell}\"");
    }

    /// <summary>
    /// For an array the element's leading "a " is dropped and an "s" added: int[] gives "an array
    /// of 32-bit integers".
    /// </summary>
    private static string Describe(Type type) =>
        type == typeof(int) ? "a 32-bit integer"
        : type == typeof(float) ? "a number"
        : type == typeof(string) ? "a text"
        : type.IsArray ? "an array of " + Describe(type.GetElementType()!).Replace("a ", "", StringComparison.Ordinal) + "s"
        : type.Name;
}
