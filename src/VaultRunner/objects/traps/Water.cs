namespace VaultRunner;

/// <summary>The rising water. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Water : Colliable
{
    public float waterSpd;

    public bool StartMoving { get; set; }

    public bool PrepareMove { get; set; } = true;

    /// <summary>Sends the water back below the hero; a shield that absorbed its touch calls it.</summary>
    public void ResetAndRemove() { }
}
