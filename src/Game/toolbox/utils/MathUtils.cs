namespace Zyq.Utils;

public static class MathUtils
{
    /// <summary>The remainder of <paramref name="x"/> by <paramref name="m"/> with the sign of <paramref name="m"/>.</summary>
    public static float Mod(float x, float m) => ((x % m) + m) % m;
}
