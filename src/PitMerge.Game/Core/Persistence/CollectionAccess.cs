using System.Runtime.CompilerServices;

namespace PitMerge.Game.Core.Persistence;

// The record streams hold the inner state of lists and maps exactly as the standard writer sees it
// (the capacity-sized item array and the change counter), so the codec reaches those fields
// directly. A runtime that renamed them fails the codec's tests at once.
internal static class ListAccess<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
    public static extern ref T[] Items(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_size")]
    public static extern ref int Size(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(List<T> list);
}

internal static class DictionaryAccess<TKey, TValue> where TKey : notnull
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(Dictionary<TKey, TValue> dictionary);
}
