/*
 * Looks values up through a dictionary whose entries point at nodes of a list kept most recent
 * first, so both collections must change together.
 */
namespace Novira.Engine.Text;

/// <summary>A bounded map that forgets the least recently used entry when it is full.</summary>
internal sealed class LruCache<TKey, TValue>(int capacity) where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map = new(capacity);
    private readonly LinkedList<(TKey Key, TValue Value)> _order = new();

    public int Count => _map.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            // A hit moves the node to the front, so reading also postpones eviction.
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        // Overwriting a key evicts no other: at capacity 2 holding A and B, setting A keeps B,
        // while setting C drops whichever was used longer ago.
        if (_map.TryGetValue(key, out var existing))
        {
            _order.Remove(existing);
            _map.Remove(key);
        }
        else if (_map.Count >= capacity && _order.Last is { } oldest)
        {
            _order.RemoveLast();
            _map.Remove(oldest.Value.Key);
        }

        _map[key] = _order.AddFirst((key, value));
    }

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
    }
}
