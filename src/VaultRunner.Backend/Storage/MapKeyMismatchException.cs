namespace VaultRunner.Backend.Storage;

/// <summary>The map key in force does not read the database's maps (<see cref="MapKeyStart"/>); the message says how it was found, and quotes no key.</summary>
public sealed class MapKeyMismatchException(string message) : InvalidOperationException(message)
{
    /// <summary>The database keeps the check value of another key: the one it was first started under, which its maps are written under.</summary>
    public static MapKeyMismatchException FirstStartedUnderAnother() =>
        new("the database was first started under another map key: its maps are written under that key, so start every instance with the key it was first started with (--map-key)");

    /// <summary>The database keeps no check value (made by a release before the check), and its stored maps do not read under this key.</summary>
    public static MapKeyMismatchException MapsUnderAnother() =>
        new("the database keeps no check of its map key (it was made by a release before the check), and its stored maps do not read under this key: start it with the key its maps were written under (--map-key), which it then keeps");
}
