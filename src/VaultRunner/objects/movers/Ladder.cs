namespace VaultRunner;

/// <summary>The moving ladder. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Ladder : Colliable
{
    public enum InstanDirection
    {
        Left = 0,
        Right = 1,
        Up = 2,
        Down = 3,
    }

    public int num;

    public InstanDirection instanDirection;

    public float spd;

    public float waitTime;

    /// <summary>Held still by the level manager until the hero's entrance ends.</summary>
    public bool forceStop;

    /// <summary>Times <see cref="InitStatus"/> ran; the fill runs it after setting the four fields.</summary>
    public int initCount;

    public void InitStatus() => initCount++;
}
