namespace VaultRunner.Formats.Tests;

/// <summary>Type maps of the test records. Each test builds its own; the library written is this
/// assembly's, so that the old formatter can resolve our bytes.</summary>
public static class TestMaps
{
    public static string Library { get; } = typeof(TestMaps).Assembly.FullName!;

    public static NrbfTypeMap Level() => new NrbfTypeMap(Library)
        .Add<PrefabMapData>().Add<TilemapData>().Add<TileInfo>();

    public static NrbfTypeMap Save() => Level()
        .Add<SaveData>().Add<PlayerCtr>().Add<PlayerModel>().Add<LevelInfo>().Add<TurnplateInfo>()
        .Add<PlayerCurStage>().Add<LanguageMode>();

    public static NrbfTypeMap Table() => new NrbfTypeMap(Library)
        .Add<ConfigData>().Add<TableSkin>().Add<TableLanguage>().Add<TableTurnplate>();

    public static NrbfTypeMap All() => new NrbfTypeMap(Library)
        .Add<AllForms>().Add<LevelInfo>().Add<Node>().Add<PlayerCurStage>().Add<Distance>();
}
