using System.Reflection;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// What stands in for a subsystem not built yet is found by its marker, names the subsystem that
/// replaces it, and already sits in its final file, so that the subsystem replaces that file.
/// </summary>
public class StandInTests
{
    private static readonly string[] subsystemsToCome = ["battle", "objects", "services", "windows", "editor"];

    private static readonly string[] gameFolders = ["framework", "data", "battle", "objects", "services", "windows", "editor"];

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every marked class, and every marked member with the class that declares it.</summary>
    private static List<(Type owner, string what, StandInAttribute marker)> Markers()
    {
        var found = new List<(Type, string, StandInAttribute)>();
        foreach (var type in typeof(Game).Assembly.GetTypes())
        {
            if (type.GetCustomAttribute<StandInAttribute>() is { } onType)
            {
                found.Add((type, type.FullName!, onType));
            }
            // nested classes are found as types of their own
            foreach (var member in type.GetMembers(Declared).Where(static m => m is not Type))
            {
                if (member.GetCustomAttribute<StandInAttribute>() is { } onMember)
                {
                    found.Add((type, $"{type.FullName}.{member.Name}", onMember));
                }
            }
        }
        return found;
    }

    [Fact]
    public void EveryStandInNamesASubsystemStillToCome()
    {
        var markers = Markers();
        Assert.All(markers, m => Assert.True(subsystemsToCome.Contains(m.marker.Subsystem),
            $"{m.what} is marked for \"{m.marker.Subsystem}\", which is not a subsystem still to come ({string.Join(", ", subsystemsToCome)})"));
    }

    [Fact]
    public void EveryStandInSitsInItsFinalFileInAFolderByConcern()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "VaultRunner");
        foreach (var owner in Markers().Select(m => m.owner).Distinct())
        {
            // one main type per file, named after it; a nested type's file carries its outer type's name
            var top = owner;
            var name = owner.Name;
            while (top.DeclaringType is { } outer)
            {
                top = outer;
                name = outer.Name + "." + name;
            }
            Assert.Equal("VaultRunner", owner.Namespace);
            var files = Directory.GetFiles(game, name + ".cs", SearchOption.AllDirectories);
            var file = Assert.Single(files);
            var folders = Path.GetRelativePath(game, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar);
            Assert.True(folders.Length == 2 && gameFolders.Contains(folders[0]),
                $"{owner.FullName} is in {string.Join('/', folders)}: a stand-in goes in <{string.Join("|", gameFolders)}>/<concern>/");
        }
    }

    [Fact]
    public void TheWindowTableHasOneClassForEveryWindowName()
    {
        var windows = WindowManager.MakeWindows();
        Assert.Equal(Enum.GetValues<WindowName>().Where(n => n != WindowName.NullWindow).Order(), windows.Select(w => w.selfName).Order());
        // a window not built yet is a marked stand-in; every other one has its layout
        Assert.All(windows.Where(w => w.ABResName.Length == 0), w => Assert.True(w.GetType().IsDefined(typeof(StandInAttribute), false), w.GetType().Name));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VaultRunner.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (VaultRunner.sln) was not found above " + AppContext.BaseDirectory);
    }
}
