namespace VaultRunner.Engine;

/// <summary>The controls an action can be bound to. Positions and deltas are screen pixels, origin lower left.</summary>
public static class InputControlPaths
{
    public const string MouseLeftButton = "<Mouse>/leftButton";
    public const string MousePosition = "<Mouse>/position";
    public const string MouseDelta = "<Mouse>/delta";

    /// <summary>Goes down and up at once when the primary touch ends as a tap (short and still).</summary>
    public const string PrimaryTouchTap = "<Touchscreen>/primaryTouch/tap";
    public const string PrimaryTouchPosition = "<Touchscreen>/primaryTouch/position";
    public const string PrimaryTouchDelta = "<Touchscreen>/primaryTouch/delta";
    public const string PrimaryTouchPress = "<Touchscreen>/primaryTouch/press";

    public const string Touch0Position = "<Touchscreen>/touch0/position";
    public const string Touch0Press = "<Touchscreen>/touch0/press";
    public const string Touch0Delta = "<Touchscreen>/touch0/delta";
    public const string Touch1Position = "<Touchscreen>/touch1/position";
    public const string Touch1Press = "<Touchscreen>/touch1/press";
    public const string Touch1Delta = "<Touchscreen>/touch1/delta";

    /// <summary>Down while any touch is down.</summary>
    public const string TouchscreenPress = "<Touchscreen>/press";
}
