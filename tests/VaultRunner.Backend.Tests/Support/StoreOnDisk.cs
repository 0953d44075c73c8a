/*
 * Puts a proxy in front of a backend store so that a test can make its writes fail as on a full
 * disk. DispatchProxy sends the interface's calls to Invoke, which answers with the fault or
 * passes the call to the bound store. Bind must come before the first call.
 */
using System.Reflection;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>The store behind a <see cref="FullDisk"/>: a write fails with the disk's fault while it is full; everything else is the store's own.</summary>
public class StoreOnDisk : DispatchProxy
{
    /// <summary>The store's methods that write.</summary>
    private static readonly HashSet<string> writes =
    [
        nameof(IBackendStore.LoginAsync), nameof(IBackendStore.SetMediaAccountAsync), nameof(IBackendStore.SetCloudSaveAsync),
        nameof(IBackendStore.SetTemplateIdAsync), nameof(IBackendStore.UploadEndlessRunAsync), nameof(IBackendStore.TakeAddressTurnAsync),
        nameof(IBackendStore.CreateMapInTurnAsync), nameof(IBackendStore.LikeMapAsync), nameof(IBackendStore.FlowerMapAsync),
        nameof(IBackendStore.ChallengeMapAsync), nameof(IBackendStore.LearnMapAsync), nameof(IBackendStore.DeleteMapAsync),
        nameof(IBackendStore.ReportCityLevelAsync), nameof(IBackendStore.NextCityLevelAsync),
    ];

    private static readonly MethodInfo failed = typeof(StoreOnDisk).GetMethod(nameof(Failed), BindingFlags.NonPublic | BindingFlags.Static)!;

    private IBackendStore? inner;
    private FullDisk? disk;

    internal void Bind(IBackendStore store, FullDisk on)
    {
        inner = store;
        disk = on;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var method = targetMethod!;
        // The disk is asked at the time of the call, so its state may change while the store is in
        // use.
        if (disk!.Full && writes.Contains(method.Name))
        {
            // The fault comes back in a failed task, as from an async method. A task with a result
            // must be of the method's own result type, so Failed is closed over that type by
            // reflection.
            return method.ReturnType.IsGenericType
                ? failed.MakeGenericMethod(method.ReturnType.GetGenericArguments()[0]).Invoke(null, [disk.StoreFault()])
                : Task.FromException(disk.StoreFault());
        }
        try
        {
            return method.Invoke(inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the store throws during the call itself; unwrapped, the caller
            // catches the store's own exception. A fault inside a returned task passes through as
            // it is.
            throw e.InnerException;
        }
    }

    private static Task<T> Failed<T>(Exception e) => Task.FromException<T>(e);
}
