using Keel.Scenes;

/// <summary>Authored sets of mesh variants for segment generators, by id.</summary>
public class GenerationDatabase : Asset
{
    // A plain dictionary until the persistence layer's serialisable dictionary is available here.
    public Dictionary<string, DataList> map = new();

    public string[] Ids
    {
        get
        {
            var ids = new string[map.Count];
            map.Keys.CopyTo(ids, 0);
            return ids;
        }
    }
}
