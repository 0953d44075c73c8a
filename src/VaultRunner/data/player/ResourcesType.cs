namespace VaultRunner;

/// <summary>The two currencies of <c>AddRes</c> and <c>ConsumeRes</c>.</summary>
public enum ResourcesType
{
    Gold = 0,
    Energy = 1,
}
