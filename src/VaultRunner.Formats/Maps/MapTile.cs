namespace VaultRunner.Formats;

/// <summary>One tile or object entry of a read map: a grid cell, Euler angles, the kind's name, and the per-kind numbers or none.</summary>
public sealed record MapTile(int[] Position, double[] Rotation, string Kind, bool IsTile, double[]? ExtraInfo);
