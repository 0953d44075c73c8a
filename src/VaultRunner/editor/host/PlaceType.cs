namespace VaultRunner;

/// <summary>The shape a brush is drawn in; only <see cref="Single"/> is ever chosen.</summary>
[StandIn("editor")]
public enum PlaceType
{
    None = 0,
    Single = 1,
    Linear = 2,
    Rectangle = 3,
}
