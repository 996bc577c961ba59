/// <summary>Holder of the value wrapper used by <see cref="SerializableDictionary{TKey, TValue, TValueStorage}"/>.</summary>
public static class SerializableDictionary
{
    /// <summary>One stored value, for value types an asset serializer cannot keep in an array directly (lists, arrays).</summary>
    public class Storage<T>
    {
        public T data = default!;
    }
}

/// <summary>A serialisable dictionary whose values are stored as they are.</summary>
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    public SerializableDictionary()
    {
    }

    public SerializableDictionary(IDictionary<TKey, TValue> dict)
        : base(dict)
    {
    }

    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];
}

/// <summary>A serialisable dictionary whose values are each wrapped in a <typeparamref name="TValueStorage"/> object.</summary>
public class SerializableDictionary<TKey, TValue, TValueStorage> : SerializableDictionaryBase<TKey, TValue, TValueStorage>
    where TKey : notnull
    where TValueStorage : SerializableDictionary.Storage<TValue>, new()
{
    public SerializableDictionary()
    {
    }

    public SerializableDictionary(IDictionary<TKey, TValue> dict)
        : base(dict)
    {
    }

    // A missing wrapper reads as the value type's default rather than failing the whole asset.
    protected override TValue GetValue(TValueStorage[] storage, int i) => storage[i] is { } stored ? stored.data : default!;

    protected override void SetValue(TValueStorage[] storage, int i, TValue value) => storage[i] = new TValueStorage { data = value };
}
