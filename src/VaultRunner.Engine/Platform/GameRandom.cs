namespace VaultRunner.Engine;

/// <summary>The current thread's world's random generator (see <see cref="WorldRandom"/>).</summary>
public static class GameRandom
{
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);

    public static float Range(float min, float max) => World.Current.Random.Range(min, max);

    public static float Value => World.Current.Random.Value;

    public static void InitState(int seed) => World.Current.Random.InitState(seed);
}
