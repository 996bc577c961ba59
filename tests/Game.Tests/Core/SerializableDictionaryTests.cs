/*
 * Checks a dictionary that is serialised as two parallel arrays. OnBeforeSerialize fills m_keys
 * and m_values from the pairs, and OnAfterDeserialize rebuilds the pairs from them and then drops
 * the arrays. The variant with a third type argument wraps each value in a storage object.
 */
namespace Game.Tests.Core;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void BeforeSerialisingTheArraysFollowTheDictionaryOrder()
    {
        var dict = new SerializableDictionary<string, int> { ["b"] = 2, ["a"] = 1, ["c"] = 3 };

        dict.OnBeforeSerialize();

        Assert.Equal(["b", "a", "c"], dict.m_keys!);
        Assert.Equal([2, 1, 3], dict.m_values!);
    }

    [Fact]
    public void AfterDeserialisingTheArraysReplaceTheContentsAndAreDropped()
    {
        var dict = new SerializableDictionary<string, int> { ["old"] = 0 };
        // The key x appears twice, and the later value wins: x ends as 3, not 1.
        dict.m_keys = ["x", "y", "x"];
        dict.m_values = [1, 2, 3];

        dict.OnAfterDeserialize();

        Assert.Equal(new Dictionary<string, int> { ["x"] = 3, ["y"] = 2 }, dict);
        Assert.Null(dict.m_keys);
        Assert.Null(dict.m_values);
    }

    /// <summary>
    /// The rows are keys without values, values without keys, and two keys against one value. In
    /// each the old pair must survive.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void MissingOrMismatchedArraysLeaveTheDictionaryAsItIs(bool keys, bool values)
    {
        var dict = new SerializableDictionary<string, int> { ["kept"] = 7 };
        dict.m_keys = keys ? ["a", "b"] : null;
        dict.m_values = values ? [1] : null;

        dict.OnAfterDeserialize();

        Assert.Equal(7, Assert.Single(dict).Value);
    }

    [Fact]
    public void WrappedValuesGetANewStorageEach()
    {
        var dict = new SerializableDictionary<string, List<int>, IntListStorage> { ["a"] = [1], ["b"] = [2, 3] };

        dict.OnBeforeSerialize();
        Assert.Equal([[1], [2, 3]], dict.m_values!.Select(s => s.data));
        Assert.NotSame(dict.m_values![0], dict.m_values[1]);

        // Handing the arrays over directly stands in for a round trip through a serialiser.
        var copy = new SerializableDictionary<string, List<int>, IntListStorage> { m_keys = dict.m_keys, m_values = dict.m_values };
        copy.OnAfterDeserialize();
        Assert.Equal([2, 3], copy["b"]);
    }

    [Fact]
    public void CopyFromReplacesEveryPair()
    {
        var dict = new SerializableDictionary<int, string> { [1] = "one" };

        dict.CopyFrom(new Dictionary<int, string> { [2] = "two", [3] = "three" });

        // Sorted first, because the order of the keys is not what is tested here.
        Assert.Equal([2, 3], dict.Keys.Order());
        Assert.False(dict.ContainsKey(1));
        Assert.True(dict.TryGetValue(3, out string? three) && three == "three");
    }

    /// <summary>
    /// Needs no body: the data field comes from the base, and the class only fixes the value type.
    /// </summary>
    public sealed class IntListStorage : SerializableDictionary.Storage<List<int>>
    {
    }
}
