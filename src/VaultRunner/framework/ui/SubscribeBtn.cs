using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The subscription offer button: the toolkit's button and nothing more; its window finds it by path.</summary>
public sealed class SubscribeBtn : Button
{
}
