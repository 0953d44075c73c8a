using System.Collections;

namespace VaultRunner;

/// <summary>The bat. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Bat : Colliable
{
    public enum MoveRoute
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public enum MoveDirection
    {
        Left = 0,
        Right = 1,
        Up = 2,
        Down = 3,
    }

    public MoveRoute moveRoute;

    public MoveDirection moveDirection;

    public float spd;

    public float collideWaitTime;

    public bool isMoveInit;

    public bool forceStop;

    public IEnumerator WaitForNextRound()
    {
        isMoveInit = true;
        yield break;
    }
}
