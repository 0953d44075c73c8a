/*
 * Passes each call on to the loader of whichever world is current at that moment, and keeps no
 * state of its own.
 */
namespace VaultRunner.Engine;

/// <summary>The current thread's world's <see cref="ResourceLoader"/>.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);

    public static object? Load(string path, Type type) => World.Current.Resources.Load(type, path);

    public static List<T> LoadAll<T>(string folderPath) where T : class => World.Current.Resources.LoadAll<T>(folderPath);
}
