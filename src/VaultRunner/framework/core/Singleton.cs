using System.Reflection;
using System.Runtime.ExceptionServices;

namespace VaultRunner;

/// <summary>
/// Base of the managers that are plain objects: one instance per world, made with the parameterless
/// constructor on first access under a class-wide lock. A constructor that throws leaves no instance;
/// the next access tries again.
/// It holds no instance fields; it is marked serialisable because the save's player controller
/// derives from it and the old binary formatter (the benchmarks' baseline) refuses an unmarked base.
/// </summary>
[Serializable]
public abstract class Singleton<T> where T : class, new()
{
    private sealed class Slot
    {
        public T? instance;
    }

    private static readonly object mutex = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            var slot = WorldLocal<Slot>.Get(static () => new Slot());
            if (slot.instance is null)
            {
                lock (mutex)
                {
                    try
                    {
                        slot.instance ??= new T();
                    }
                    catch (TargetInvocationException e) when (e.InnerException is not null)
                    {
                        // the generic constructor call wraps what the constructor raised
                        ExceptionDispatchInfo.Throw(e.InnerException);
                    }
                }
            }
            return slot.instance;
        }
    }
}
