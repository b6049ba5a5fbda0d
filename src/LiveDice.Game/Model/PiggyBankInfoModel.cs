using System.Globalization;
using Newtonsoft.Json;

namespace LiveDice.Game.Model;

/// <summary>The user's piggy bank: today's refund so far, whether yesterday's was received, and yesterday's amount.</summary>
public sealed class PiggyBankInfoModel
{
    public int BonusIcoinShow;
    public bool IsReceiveReward;
    public int Reward;

    [JsonConstructor]
    public PiggyBankInfoModel(int bonusIcoinShow, bool isReceiveReward, int reward)
    {
        BonusIcoinShow = bonusIcoinShow;
        IsReceiveReward = isReceiveReward;
        Reward = reward;
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "BonusIcoinShow: {0}, IsReceiveReward: {1}, Reward: {2}",
        BonusIcoinShow,
        IsReceiveReward ? "True" : "False",
        Reward);
}
