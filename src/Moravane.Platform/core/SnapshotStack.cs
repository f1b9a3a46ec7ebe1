// Reused snapshots of lists that may change while they are walked (components, children, queues).
namespace Moravane.Platform.Core;

/// <summary>
/// A stack of reused slots standing in for <c>list.ToArray()</c> when a list must be walked as it was, though the
/// walk itself may add to it or remove from it. A walk pushes its copy, reads it by index and pops it again, so
/// walks may nest (activation, destruction and start-up call one another).
/// </summary>
internal sealed class SnapshotStack<T> where T : class
{
    T?[] items = new T?[64];
    int count;

    /// <summary>Copies <paramref name="source"/> on top; returns where the copy starts (its length is the list's count now).</summary>
    public int Push<TItem>(List<TItem> source) where TItem : T
    {
        int start = count, n = source.Count;
        if (count + n > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, count + n));
        for (int i = 0; i < n; i++) items[start + i] = source[i];
        count += n;
        return start;
    }

    public T this[int index] => items[index]!;

    /// <summary>Drops every copy from <paramref name="start"/> up (and the references they held).</summary>
    public void Pop(int start)
    {
        if (start >= count) return;
        Array.Clear(items, start, count - start);
        count = start;
    }
}
