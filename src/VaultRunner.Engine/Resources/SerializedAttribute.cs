namespace VaultRunner.Engine;

/// <summary>
/// Marks a non-public field, or a property of any visibility with a getter and a setter, as part of
/// a component's or data asset's serialised state (public fields are serialised without it). On an
/// auto-property use <c>[field: Serialized]</c> or put it on the property itself.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
