namespace VaultRunner.Formats;

/// <summary>
/// One number of an object's parameter layout and the values it may take. A whole field (an integer
/// or enumeration member) is judged after truncation toward zero; the bounds hold both ends.
/// </summary>
public readonly record struct ObjectField(string Name, double Min, double Max, bool Whole = false);
