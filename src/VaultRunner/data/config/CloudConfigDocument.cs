using System.Globalization;
using System.Text.Json;

namespace VaultRunner;

/// <summary>
/// Reads the remote configuration file {"configData": [ {...}, ... ]}: string values, two keys
/// ("RewardIdDic", "ImageInfo") holding objects of strings. Each element fills a fresh default
/// record; the first element's record is the configuration, the others count only for their ad-unit
/// table (the last element filled decides it).
/// </summary>
public static class CloudConfigDocument
{
    /// <summary>The outcome of processing one file body.</summary>
    public enum Outcome
    {
        /// <summary>The file's first element gives the configuration.</summary>
        Read,

        /// <summary>The file is for an older app: a fresh default record.</summary>
        OlderVersion,

        /// <summary>The document does not have the form above; nothing is taken from it.</summary>
        Malformed,
    }

    /// <summary>
    /// Processes <paramref name="body"/>; <paramref name="setAdIds"/> receives each element's ad-unit
    /// table as it is filled. On <see cref="Outcome.Malformed"/>, <paramref name="error"/> says why.
    /// A file for an older app, and a number that cannot be a duration or count (not a number,
    /// infinite, negative, which keeps its default), are told to <paramref name="logWarning"/>.
    /// </summary>
    public static Outcome Process(string body, string appVersion, Action<Dictionary<int, string>> setAdIds, Action<string> logError, Action<string> logWarning, out CloudConfigData? config, out string? error)
    {
        config = null;
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("configData", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("the root is not an object with a \"configData\" array");
            }
            var elements = list.EnumerateArray().ToArray();
            var version = "1.0.0";
            foreach (var e in elements)
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException("an element of \"configData\" is not an object");
                }
                if (e.TryGetProperty("Version", out var v))
                {
                    version = Text(v, "Version");
                }
            }
            if (CompareVersions(version, appVersion) < 0)
            {
                logWarning($"远程配置版本 {version} 低于应用版本 {appVersion}，使用预设配置，执行下一步");
                config = new CloudConfigData();
                return Outcome.OlderVersion;
            }
            CloudConfigData? first = null;
            foreach (var e in elements)
            {
                var record = new CloudConfigData();
                Fill(record, e, setAdIds, logError, logWarning);
                first ??= record;
            }
            config = first ?? new CloudConfigData();
            return Outcome.Read;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return Outcome.Malformed;
        }
    }

    /// <summary>
    /// Compares two version texts of two to four dot-separated non-negative integers component by
    /// component; a missing component counts below 0. Throws <see cref="FormatException"/> for a text
    /// that is not a version.
    /// </summary>
    public static int CompareVersions(string a, string b)
    {
        var x = ParseVersion(a);
        var y = ParseVersion(b);
        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            var p = i < x.Length ? x[i] : -1;
            var q = i < y.Length ? y[i] : -1;
            if (p != q)
            {
                return p.CompareTo(q);
            }
        }
        return 0;
    }

    private static long[] ParseVersion(string text)
    {
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4)
        {
            throw new FormatException($"\"{text}\" is not a version");
        }
        var numbers = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit) || !long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                throw new FormatException($"\"{text}\" is not a version");
            }
        }
        return numbers;
    }

    private static void Fill(CloudConfigData c, JsonElement e, Action<Dictionary<int, string>> setAdIds, Action<string> logError, Action<string> logWarning)
    {
        if (Value(e, "topics") is { } topics)
        {
            c.topics = [.. topics.Split('&')];
        }
        if (Value(e, "shareTitle") is { } titles)
        {
            c.shareTitle = [.. titles.Split('&')];
        }
        // A bad switch value ends the element: its later keys, the two objects included, stay unread.
        if (!Switch(e, "BtnChangePos", v => c.btnChangePos = v, logError))
        {
            return;
        }
        Number(e, "LuckBoxShowDelayTime", v => c.luckBoxShowDelayTime = v, logWarning);
        Number(e, "LuckBoxVideoDelayTime", v => c.luckBoxVideoDelayTime = v, logWarning);
        if (!Switches(e, logError,
        [
            ("UIRandomType", v => c.uiRandomType = v),
            ("UpgradeVideo", v => c.upgradeVideo = v),
            ("LuckyBoxSwitch", v => c.luckBoxSwitch = v),
            ("RecordSmallClose", v => c.recordSmallClose = v),
            ("UIRandomType2", v => c.uiRandomType2 = v),
            ("InterAdSwitch", v => c.interAdSwitch = v),
            ("TurnplateSwitch", v => c.turnplateSwitch = v),
        ]))
        {
            return;
        }
        Integer(e, "RecordAward", v => c.recordAward = v, logWarning);
        if (!Switches(e, logError,
        [
            ("GrideAdLeftSwitch", v => c.grideAdLeftSwitch = v),
            ("GrideAdRightSwitch", v => c.grideAdRightSwitch = v),
            ("GrideAdLeftMainSwitch", v => c.grideAdLeftMainSwitch = v),
            ("GrideAdRightMainSwitch", v => c.grideAdRightMainSwitch = v),
            ("BannerAdSwitch", v => c.bannerAdSwitch = v),
            ("OpenEditFunction", v => c.openEditFunction = v),
            ("MixBtnSwitch", v => c.mixBtnSwitch = v),
            ("LevelAllOpen", v => c.levelAllOpen = v),
        ]))
        {
            return;
        }
        Integer(e, "GrideUpdateTime", v => c.grideUpdateTime = v, logWarning);
        Integer(e, "BannerUpdateTime", v => c.bannerUpdateTime = v, logWarning);
        Integer(e, "InterShowDuration", v => c.interShowDuration = v, logWarning);

        var adIds = new Dictionary<int, string>();
        if (e.TryGetProperty("RewardIdDic", out var rewards) && !IsEmptyText(rewards))
        {
            foreach (var p in Object(rewards, "RewardIdDic"))
            {
                if (!int.TryParse(p.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
                {
                    throw new FormatException($"ad index \"{p.Name}\" is not a decimal integer");
                }
                adIds[index] = Text(p.Value, "RewardIdDic");
            }
        }
        setAdIds(adIds);

        if (e.TryGetProperty("ImageInfo", out var images) && !IsEmptyText(images))
        {
            var map = new Dictionary<string, string>();
            foreach (var p in Object(images, "ImageInfo"))
            {
                map[p.Name] = Text(p.Value, "ImageInfo");
            }
            c.shareImage = map;
        }
    }

    private static bool IsEmptyText(JsonElement v) => v.ValueKind == JsonValueKind.String && v.GetString()!.Length == 0;

    private static JsonElement.ObjectEnumerator Object(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw new FormatException($"\"{key}\" is not an object");

    private static string Text(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{key}\" is not a text");

    /// <summary>The key's text, or null when the key is absent or its text is empty (the default stands).</summary>
    private static string? Value(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return null;
        }
        var text = Text(v, key);
        return text.Length == 0 ? null : text;
    }

    /// <summary>The switches in their order, up to the first bad one: false there, its later keys unread.</summary>
    private static bool Switches(JsonElement e, Action<string> logError, (string Key, Action<bool> Set)[] switches)
    {
        foreach (var (key, set) in switches)
        {
            if (!Switch(e, key, set, logError))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Switch(JsonElement e, string key, Action<bool> set, Action<string> logError)
    {
        switch (Value(e, key))
        {
            case null:
                return true;
            case "0":
                set(false);
                return true;
            case "1":
                set(true);
                return true;
            default:
                logError("传入了错误的类型值 " + key);
                return false;
        }
    }

    // Every number of the file is a duration or a count: one that is not finite or is negative would
    // stall or flood what it paces, so the default stays.
    private static void Number(JsonElement e, string key, Action<float> set, Action<string> logWarning)
    {
        if (Value(e, key) is not { } text)
        {
            return;
        }
        var v = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : throw new FormatException($"\"{key}\" is not a decimal number");
        if (!float.IsFinite(v) || v < 0)
        {
            KeptDefault(key, text, logWarning);
            return;
        }
        set(v);
    }

    private static void Integer(JsonElement e, string key, Action<int> set, Action<string> logWarning)
    {
        if (Value(e, key) is not { } text)
        {
            return;
        }
        var v = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : throw new FormatException($"\"{key}\" is not a decimal integer");
        if (v < 0)
        {
            KeptDefault(key, text, logWarning);
            return;
        }
        set(v);
    }

    private static void KeptDefault(string key, string text, Action<string> logWarning) =>
        logWarning($"远程配置 {key} 的值 {text} 不能作为时长或数量，保留预设值");
}
