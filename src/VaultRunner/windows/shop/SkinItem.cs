using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A row of the skin tab, not built yet. The player record names it as the receiver of 801 when an
/// item count changes; until rows exist nobody listens.
/// </summary>
[StandIn("windows")]
public sealed class SkinItem : Behaviour
{
}
