namespace VaultRunner.Formats;

/// <summary>
/// Gives the stored member name of a field when it differs from the field's own name
/// (for example a stored <c>_saveList</c> held by a camelCase field).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class NrbfMemberAttribute : Attribute
{
    public NrbfMemberAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
}
