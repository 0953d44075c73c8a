namespace VaultRunner.Engine;

/// <summary>How a looping tween begins its next round.</summary>
public enum LoopType
{
    /// <summary>Back to the start values, then forward again.</summary>
    Restart,
    /// <summary>Every other round runs backwards.</summary>
    Yoyo,
}
