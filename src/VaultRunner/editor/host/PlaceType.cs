namespace VaultRunner;

/// <summary>The shape a drawing stroke covers.</summary>
public enum PlaceType
{
    None = 0,
    Single = 1,
    Linear = 2,
    Rectangle = 3,
}
