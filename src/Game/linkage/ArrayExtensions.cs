namespace Vexlo.Game.linkage;

public static class ArrayExtensions
{
    /// <summary>Sets every element to its type's default, from index 0 upward.</summary>
    public static void ResetArray<T>(this T[] array)
    {
        for (int i = 0; i < array.Length; i++) array[i] = default!;
    }
}
