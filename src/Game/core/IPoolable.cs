/// <summary>Told when its object leaves or re-enters a pool.</summary>
public interface IPoolable
{
    void OnSpawn();
    void OnReturn();
}
