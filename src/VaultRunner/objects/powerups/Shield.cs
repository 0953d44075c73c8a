namespace VaultRunner;

/// <summary>The shield power-up. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Shield : Colliable
{
    public int type;
}
