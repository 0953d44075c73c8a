using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A marker component placed on templates; it has no behaviour.</summary>
public sealed class SingleObjBtn : Behaviour
{
}
