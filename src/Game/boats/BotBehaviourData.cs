using Keel.Scenes;

/// <summary>An authored driving behaviour for bots.</summary>
public class BotBehaviourData : Asset
{
}
