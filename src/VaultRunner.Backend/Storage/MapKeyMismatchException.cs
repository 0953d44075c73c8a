namespace VaultRunner.Backend.Storage;

/// <summary>The map key in force is not the one the database was made under (<see cref="MapKeyCheck"/>).</summary>
public sealed class MapKeyMismatchException()
    : InvalidOperationException("the database was made under another map key: its maps are written under that key, so start every instance with the key it was made under (--map-key)");
