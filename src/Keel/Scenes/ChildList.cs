using System.Collections;

namespace Keel.Scenes;

/// <summary>
/// A read-only view of a transform's children. <c>foreach</c> uses the struct enumerator and allocates
/// nothing; the list interfaces are there for tools and tests.
/// </summary>
public readonly struct ChildList(List<Transform> children) : IReadOnlyList<Transform>
{
    public int Count => children.Count;

    public Transform this[int index] => children[index];

    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();
}
