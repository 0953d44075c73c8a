namespace VaultRunner.Formats.Tests;

/// <summary>A record that can refer to another of its kind: chains and cycles.</summary>
[Serializable]
public sealed class Node
{
    public int value;
    public Node? next;
}
