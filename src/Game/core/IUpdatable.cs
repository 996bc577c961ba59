/// <summary>Everything the scene manager's game update loop drives.</summary>
public interface IUpdatable
{
    /// <summary>Called once each time the object joins the set of subscribed updatables.</summary>
    void OnStart();

    /// <summary>Called once per game update while subscribed, with the scaled frame time.</summary>
    void GameUpdate(float deltaTime);
}
