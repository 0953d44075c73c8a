using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Counts frames and removes itself at the second; the object stays.</summary>
public sealed class CheckFrame : Behaviour
{
    public int frameCnt;

    protected override void Update()
    {
        frameCnt++;
        if (frameCnt >= 2)
        {
            Destroy(this);
        }
    }
}
