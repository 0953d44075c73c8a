/*
 * Cameras enter this list from their OnEnable and leave it from OnDisable, and Main searches it
 * afresh on each read, so a changed tag counts at once.
 */
namespace VaultRunner.Engine;

/// <summary>The enabled cameras of a world, in the order they were enabled.</summary>
public sealed class CameraRegistry : IWorldService
{
    private readonly List<Camera> cameras = new();

    public void Attach(World world) { }

    public IReadOnlyList<Camera> All => cameras;

    public Camera? Main
    {
        get
        {
            foreach (var c in cameras)
            {
                // The live flag drops before OnDisable calls Remove, so a listed camera may
                // already be off.
                if (c.IsActiveAndEnabled && !c.IsDestroyed && c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }
            return null;
        }
    }

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c))
        {
            cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => cameras.Remove(c);
}
