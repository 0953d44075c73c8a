namespace VaultRunner.Engine;

/// <summary>A box of cells: <see cref="Min"/> included, <see cref="Max"/> excluded.</summary>
public readonly record struct BoundsInt(Vector3Int Position, Vector3Int Size)
{
    public Vector3Int Min => Position;

    public Vector3Int Max => Position + Size;

    public bool Contains(Vector3Int p) =>
        p.X >= Min.X && p.X < Max.X && p.Y >= Min.Y && p.Y < Max.Y && p.Z >= Min.Z && p.Z < Max.Z;
}
