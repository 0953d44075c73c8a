namespace VaultRunner.Engine;

/// <summary>How a rotation tween gets from its start angle to its end angle.</summary>
public enum RotateMode
{
    /// <summary>The short way round (at most 180°).</summary>
    Fast,
    /// <summary>Through every degree between the two numbers: 0 to 720 turns twice.</summary>
    FastBeyond360,
}
