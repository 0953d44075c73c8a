using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The loader of the level files. Every record read so far stays for the run, in
/// <see cref="gameLvlsMapData"/> (numbered and special levels) and <see cref="endlessMapData"/>
/// (endless pieces); a record name read twice keeps its first record. Loads never overlap: each
/// caller starts one only after the previous one has reported, which the single request slot relies on.
/// </summary>
public static class MapReader
{
    /// <summary>The highest numbered level; higher numbers live in the special file.</summary>
    public const int LastNumberedLevel = 187;

    private sealed class State
    {
        public List<PrefabMapData>? gameLvlsMapData;
        public List<PrefabMapData>? endlessMapData;
        public PackagedFileRequest? request;
    }

    private static State Current => WorldLocal<State>.Get(static () => new State());

#pragma warning disable IDE1006 // the lists are reached as MapReader.gameLvlsMapData and MapReader.endlessMapData
    /// <summary>Records of the numbered and special level files, in load order; none before the first load.</summary>
    public static List<PrefabMapData>? gameLvlsMapData => Current.gameLvlsMapData;

    /// <summary>Records of the endless file, in load order; none before the first load.</summary>
    public static List<PrefabMapData>? endlessMapData => Current.endlessMapData;
#pragma warning restore IDE1006

    /// <summary>The level file that holds a level (or the endless file).</summary>
    public static string GetPath(bool isEndLess, int tgtLvlCount, int batch)
    {
        if (isEndLess)
        {
            return GlobalConfig.GetEndlessFileNameBase() + ".bin";
        }
        if (tgtLvlCount >= 1 && tgtLvlCount <= LastNumberedLevel && batch > 0)
        {
            var n = batch * ((tgtLvlCount - 1) / batch + 1);
            return GlobalConfig.GetGameLvlsFileNameBase() + n + ".bin";
        }
        // higher numbers are the special levels; nothing asks for numbers below 1, and the special
        // file is the one place a lookup of such a name can end
        return GlobalConfig.GetGameLvlsFileNameBase() + "Spe" + ".bin";
    }

    /// <summary>
    /// A routine that reads one level file, appends its records and then runs
    /// <paramref name="onLoadComplete"/>. A file that cannot be read, or that does not hold a list of
    /// level records, gives an error line and adds nothing; the completion is reported all the same,
    /// so that callers go on and treat the names they look for as missing.
    /// </summary>
    public static IEnumerator LoadMapData(bool isEndLess, int tgtLvlCount, Action? onLoadComplete, int batch)
    {
        Debugger.Log("开始加载: 是否是无尽 " + (isEndLess ? "True" : "False") + " 目标关卡数 " + tgtLvlCount + " 当前batch " + batch);
        var path = GetPath(isEndLess, tgtLvlCount, batch);
        Debugger.Log("目标路径: " + path);
        var state = Current;
        state.gameLvlsMapData ??= new List<PrefabMapData>();
        state.endlessMapData ??= new List<PrefabMapData>();
        state.request = PackagedFileRequest.Get(path);
        yield return null;
        while (!state.request.IsDone)
        {
            yield return new WaitForEndOfFrame();
        }
        Debugger.Log("地图完成");
        var records = Decode(state.request, path);
        state.request = null;
        if (records is not null)
        {
            Debugger.Log("地图反序列完成");
            Append(records, isEndLess ? state.endlessMapData : state.gameLvlsMapData, isEndLess);
        }
        Debugger.Log("地图配置完成");
        yield return null;
        onLoadComplete?.Invoke();
    }

    private static List<PrefabMapData>? Decode(PackagedFileRequest request, string path)
    {
        if (request.Error is not null)
        {
            Debugger.LogError("关卡文件读取失败 " + path + ": " + request.Error);
            return null;
        }
        try
        {
            return LevelFiles.Read(request.Bytes!);
        }
        catch (InvalidDataException e)
        {
            Debugger.LogError("关卡文件无法解析 " + path + ": " + e.Message);
            return null;
        }
    }

    private static void Append(List<PrefabMapData> records, List<PrefabMapData> into, bool isEndLess)
    {
        var names = new HashSet<string?>(into.Count + records.Count, StringComparer.Ordinal);
        foreach (var r in into)
        {
            names.Add(r.prefabName);
        }
        foreach (var record in records)
        {
            if (record is null)
            {
                continue;
            }
            if (!names.Add(record.prefabName))
            {
                Debugger.LogError((isEndLess ? "有重复加载无尽关的情况 重复加载了 " : "有重复加载普通关的情况 重复加载了 ") + record.prefabName);
                continue;
            }
            into.Add(record);
        }
    }

    /// <summary>The first loaded record of a name in a list, or none.</summary>
    public static PrefabMapData? Find(List<PrefabMapData>? records, string prefabName)
    {
        if (records is null)
        {
            return null;
        }
        foreach (var r in records)
        {
            if (r.prefabName == prefabName)
            {
                return r;
            }
        }
        return null;
    }
}
