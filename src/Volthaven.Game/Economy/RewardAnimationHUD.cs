/*
 * Launches a burst of icons from the coin or gem pool, giving each its start near the point before
 * it animates.
 */
using System.Numerics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Economy;

/// <summary>Two fixed pools of flying reward icons on the currency bar's canvas.</summary>
public sealed class RewardAnimationHUD : Manager<RewardAnimationHUD>
{
    public RewardAnimationIcon[] reward_coins = Array.Empty<RewardAnimationIcon>();
    public RewardAnimationIcon[] reward_gems = Array.Empty<RewardAnimationIcon>();

    public void ShowRewardCoins(int count, Vector3 pos) => Fly(reward_coins, count, pos);

    public void ShowRewardGems(int count, Vector3 pos) => Fly(reward_gems, count, pos);

    static void Fly(RewardAnimationIcon[] pool, int count, Vector3 pos)
    {
        // Counts above the pool size are cut to it, zero or less launches nothing, and each call
        // starts at index 0, restarting icons still in flight.
        int n = Math.Min(count, pool.Length);
        for (int i = 0; i < n; i++)
        {
            pool[i].SetInitPos(pos);
            pool[i].StartAnimation();
        }
    }
}
