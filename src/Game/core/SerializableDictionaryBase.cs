using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A dictionary that an asset serializer can store as two parallel arrays. Call <see cref="OnBeforeSerialize"/>
/// before writing the asset (fills <see cref="m_keys"/> and <see cref="m_values"/>) and
/// <see cref="OnAfterDeserialize"/> after reading it (rebuilds the dictionary and drops the arrays).
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage>
    : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    /// <summary>The keys in dictionary order; present only around serialisation.</summary>
    public TKey[]? m_keys;

    /// <summary>The stored values matching <see cref="m_keys"/>; present only around serialisation.</summary>
    public TValueStorage[]? m_values;

    protected Dictionary<TKey, TValue> m_dict;

    protected SerializableDictionaryBase() => m_dict = new Dictionary<TKey, TValue>();

    protected SerializableDictionaryBase(IDictionary<TKey, TValue> dict) => m_dict = new Dictionary<TKey, TValue>(dict);

    public int Count => m_dict.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => m_dict.Keys;

    public ICollection<TValue> Values => m_dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dict.Values;

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    /// <summary>Replaces the contents with every pair of <paramref name="dict"/>.</summary>
    public void CopyFrom(IDictionary<TKey, TValue> dict)
    {
        m_dict.Clear();
        foreach (KeyValuePair<TKey, TValue> pair in dict)
        {
            m_dict[pair.Key] = pair.Value;
        }
    }

    public void OnBeforeSerialize()
    {
        int count = m_dict.Count;
        m_keys = new TKey[count];
        m_values = new TValueStorage[count];
        int i = 0;
        foreach (KeyValuePair<TKey, TValue> pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    /// <summary>
    /// Rebuilds the dictionary from the arrays in order (a repeated key keeps its last value), then drops them.
    /// Missing or mismatched arrays leave the dictionary as it is.
    /// </summary>
    public void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
        {
            return;
        }

        m_dict.Clear();
        for (int i = 0; i < m_keys.Length; i++)
        {
            // A damaged asset can hold a missing key; a dictionary cannot, so that pair is dropped.
            if (m_keys[i] is not null)
            {
                m_dict[m_keys[i]] = GetValue(m_values, i);
            }
        }

        m_keys = null;
        m_values = null;
    }

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    public void Clear() => m_dict.Clear();

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);
}
