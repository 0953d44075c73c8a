namespace VaultRunner;

/// <summary>The magnet power-up. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Magnet : Colliable
{
    public int type;
}
