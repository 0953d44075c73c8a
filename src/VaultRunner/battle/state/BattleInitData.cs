using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The start parameters of a battle.</summary>
public readonly struct BattleInitData
{
    public BattleInitData(int curLvl, bool waterOn, Transform? starightTrans)
    {
        this.curLvl = curLvl;
        this.waterOn = waterOn;
        this.starightTrans = starightTrans;
    }

#pragma warning disable IDE1006 // the start parameters are named as the callers know them
    /// <summary>The level number; -1 for the endless challenge, editor, community and city maps.</summary>
    public int curLvl { get; }

    /// <summary>Rising water is added.</summary>
    public bool waterOn { get; }

    /// <summary>A ready-made level object to copy instead of building one; every entry passes none.</summary>
    public Transform? starightTrans { get; }
#pragma warning restore IDE1006
}
