/// <summary>A named set of mesh variants in a <see cref="GenerationDatabase"/>.</summary>
[Serializable]
public class DataList
{
    public List<GenerationData> list = new();
}
