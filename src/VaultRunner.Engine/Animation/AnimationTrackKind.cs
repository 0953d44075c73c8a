namespace VaultRunner.Engine;

/// <summary>What a clip track changes on its target object.</summary>
public enum AnimationTrackKind
{
    /// <summary>The target object's own active flag.</summary>
    ObjectActive,
    /// <summary>The enabled flag of the target's first collider.</summary>
    ColliderEnabled,
    /// <summary>The sprite of the target's sprite renderer.</summary>
    Sprite,
}
