using System.Collections;

namespace Cicerone.Http;

/// <summary>
/// The server's string map: exact keys, a missing key reads as the value type's empty value, and entries
/// enumerate in insertion order (response headers go on the wire in that order).
/// </summary>
public sealed class MyDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    private readonly Dictionary<TKey, int> _positions = [];
    private readonly List<KeyValuePair<TKey, TValue>> _entries = [];

    public int Count => _entries.Count;

    /// <summary>Reading a missing key gives the empty value; writing inserts or replaces.</summary>
    public TValue this[TKey key]
    {
        get => _positions.TryGetValue(key, out var position) ? _entries[position].Value : default!;
        set
        {
            if (_positions.TryGetValue(key, out var position))
            {
                _entries[position] = new(key, value);
            }
            else
            {
                Append(key, value);
            }
        }
    }

    /// <summary>Inserts a new entry; fails when the key is already there.</summary>
    public void Add(TKey key, TValue value)
    {
        if (_positions.ContainsKey(key))
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        }

        Append(key, value);
    }

    public bool ContainsKey(TKey key) => _positions.ContainsKey(key);

    /// <summary>The entries in insertion order; a foreach over the map itself takes no allocation.</summary>
    public List<KeyValuePair<TKey, TValue>>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Append(TKey key, TValue value)
    {
        _positions.Add(key, _entries.Count);
        _entries.Add(new(key, value));
    }
}
