using Keel.Scenes;
using QuenorSpace;

/// <summary>A rewarded ad behind a button: <see cref="PlayAd"/> asks for it once and reports the end to the controller.</summary>
public class RewardedAd : Component
{
    public enum Type { Unset = 0, ResourcePack = 1 }

    public string id = "";
    public Type type;
    public bool waitingForResponse;

    private readonly Action<bool> _reward;

    public RewardedAd() => _reward = Reward;

    public Type AdType => type;

    public void Init(string rewardedId, Type rewardedType)
    {
        id = rewardedId;
        type = rewardedType;
    }

    public bool IsAdAvailable() => Quenor.RewardedAvailable(id);

    public virtual void PlayAd()
    {
        if (!IsAdAvailable() || waitingForResponse) return;
        waitingForResponse = true;
        AdsController.ShowRewarded(id, _reward);
    }

    public virtual void Reward(bool success)
    {
        waitingForResponse = false;
        AdsController.RaiseRewardedFinished(this, success);
    }
}
