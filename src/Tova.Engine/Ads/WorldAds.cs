using Tova.Engine.Core;

namespace Tova.Engine.Ads;

/// <summary>The rewarded-video service of a world.</summary>
public static class WorldAds
{
    private sealed class Slot
    {
        public RewardedAdSdk? Sdk;
    }

    extension(World world)
    {
        /// <summary>The rewarded-video SDK; made with default options on first use unless the program set one.</summary>
        public RewardedAdSdk RewardedAds
        {
            get
            {
                var slot = world.Services.GetOrAdd(static () => new Slot());
                return slot.Sdk ??= new RewardedAdSdk(world, new RewardedAdOptions());
            }
            set => world.Services.GetOrAdd(static () => new Slot()).Sdk = value;
        }
    }
}
