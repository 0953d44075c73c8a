/*
 * Builds one object graph that fills the member forms, in two variants. Unshared sets plain values
 * in which no object but a string occurs twice; Sample calls it, then replaces or adds fields to
 * bring in shared records, equal strings and boxed numbers. Each call returns a new graph, so a
 * test may change its own. The fields nullText, nothing and nullList are assigned by neither
 * method and stay null in both graphs.
 */
namespace VaultRunner.Formats.Tests;

/// <summary>One field of every member form the layer stores.</summary>
[Serializable]
public sealed class AllForms
{
    public bool flag;
    public byte small;
    public sbyte signedSmall;
    public short shortValue;
    public ushort unsignedShort;
    public int count;
    /// <summary>
    /// Unshared stores 4,000,000,000 here, above int.MaxValue, so reading it as a signed int would
    /// give a negative number.
    /// </summary>
    public uint unsignedCount;
    public long stamp;
    /// <summary>
    /// Unshared stores ulong.MaxValue - 1, which would come back as -2 if read as a signed long.
    /// </summary>
    public ulong unsignedStamp;
    public float ratio;
    public double precise;
    public string? text;
    public string? nullText;
    public string? sharedText;
    public object? boxedText;
    public object? boxedNumber;
    public object? boxedRecord;
    public object? nothing;
    public PlayerCurStage stage;
    public Distance distance;
    public int[]? ints;
    public byte[]? bytes;
    public float[]? floats;
    /// <summary>
    /// Unshared puts -0.0 here; it equals 0.0 under ==, so only a comparison of bits notices a lost
    /// sign.
    /// </summary>
    public double[]? doubles;
    public long[]? longs;
    public bool[]? bools;
    public string?[]? texts;
    public object?[]? objects;
    public LevelInfo?[]? records;
    public List<int>? intList;
    public List<string?>? textList;
    public List<LevelInfo?>? recordList;
    public List<object?>? objectList;
    public Dictionary<int, LevelInfo>? recordMap;
    public Dictionary<int, int>? intMap;
    public Dictionary<int, long>? longMap;
    public Dictionary<string, string?>? textMap;
    public Dictionary<int, PlayerCurStage>? stageMap;
    public Dictionary<int, int>? emptyMap;
    public List<int>? emptyList;
    public List<int>? nullList;
    public LevelInfo? shared;
    public LevelInfo? sharedAgain;
    /// <summary>
    /// Unshared makes a chain of two nodes that ends in null, and Sample keeps it; neither graph
    /// holds a cycle.
    /// </summary>
    public Node? node;

    /// <summary>
    /// Every member form, and every way a graph shares: one record in many places, one string by
    /// value in two, boxed numbers in object slots, maps of one key type that share its comparer.
    /// </summary>
    public static AllForms Sample()
    {
        // This one instance goes into eight places: objects, records, recordList twice,
        // objectList, recordMap, shared and sharedAgain. A copy in any of them would take away a
        // repeated reference.
        var shared = new LevelInfo { star = 3, isPerfect = true };
        var repeated = "repeated-" + 7;
        var nulls = new object?[300];
        var forms = Unshared();
        forms.sharedText = repeated;
        // Concat makes a second string instance equal to sharedText, while textList gets the very
        // instance of sharedText, so the graph has both an equal value and a repeated reference.
        forms.boxedText = string.Concat("repeated-", "7");
        forms.boxedNumber = 42L;
        // The array has 7 + 300 + 1 = 308 slots with null runs of 1, 3 and 300. The binary format
        // counts short runs in one byte, up to 255, so 300 forces the record with the wider count.
        forms.objects = [.. new object?[] { "x", null, 3, null, null, null, shared }, .. nulls, .. new object?[] { 2.5 }];
        forms.records = [shared, null, new LevelInfo { star = 2 }];
        forms.textList = ["p", null, repeated];
        forms.recordList = [shared, null, shared];
        forms.objectList = [shared, "q", 9, null];
        forms.recordMap = new Dictionary<int, LevelInfo> { [1] = shared, [2] = new LevelInfo { star = 2 } };
        // Unshared leaves this map and the other int-keyed ones below null, because recordMap
        // already uses the default int comparer there and a second map would refer to it again.
        forms.intMap = new Dictionary<int, int> { [2103] = 4, [-1] = 0 };
        forms.longMap = new Dictionary<int, long> { [10001] = 1_700_000_000L };
        forms.stageMap = new Dictionary<int, PlayerCurStage> { [0] = PlayerCurStage.Login, [1] = PlayerCurStage.InGame };
        forms.emptyMap = [];
        forms.shared = shared;
        forms.sharedAgain = shared;
        return forms;
    }

    /// <summary>
    /// Every member form with nothing shared but strings, at most one map per key type and no boxed
    /// number in an object slot: a graph the old formatter writes from its values alone.
    /// </summary>
    public static AllForms Unshared() => new()
    {
        flag = true,
        small = 200,
        signedSmall = -100,
        shortValue = -30000,
        unsignedShort = 60000,
        count = -123456,
        unsignedCount = 4_000_000_000,
        stamp = long.MinValue + 1,
        unsignedStamp = ulong.MaxValue - 1,
        ratio = 1.25f,
        precise = Math.PI,
        text = "héllo, 世界",
        boxedText = "boxed",
        boxedRecord = new LevelInfo { star = 1 },
        stage = PlayerCurStage.InGame,
        distance = Distance.Far,
        ints = [1, -2, int.MaxValue],
        bytes = [0, 255, 128],
        floats = [0.5f, float.NegativeInfinity],
        doubles = [double.Epsilon, -0.0],
        longs = [long.MaxValue, 0],
        bools = [true, false, true],
        texts = ["a", null, "a", "b"],
        objects = [.. new object?[] { "x", null, new LevelInfo { star = 4 } }, .. new object?[300], .. new object?[] { new Node { value = 3 } }],
        records = [new LevelInfo { star = 2 }, null, new LevelInfo { star = 3, isPerfect = true }],
        intList = [5, 6, 7],
        textList = ["p", null, "q"],
        recordList = [new LevelInfo { star = 5 }, null],
        objectList = ["r", new LevelInfo(), null],
        recordMap = new Dictionary<int, LevelInfo> { [1] = new LevelInfo { star = 6 }, [2] = new LevelInfo { star = 7 } },
        textMap = new Dictionary<string, string?> { ["k"] = "v", ["none"] = null },
        emptyList = [],
        node = new Node { value = 1, next = new Node { value = 2 } },
    };
}
