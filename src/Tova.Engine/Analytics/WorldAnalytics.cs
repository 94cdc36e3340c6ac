using Tova.Engine.Core;

namespace Tova.Engine.Analytics;

/// <summary>The analytics service of a world.</summary>
public static class WorldAnalytics
{
    private sealed class Slot
    {
        public IAnalyticsSdk? Sdk;
    }

    extension(World world)
    {
        /// <summary>The analytics SDK; on first use one that writes lines into the persistent data directory.</summary>
        public IAnalyticsSdk Analytics
        {
            get
            {
                var slot = world.Services.GetOrAdd(static () => new Slot());
                return slot.Sdk ??= new FileAnalytics(world.Application.PersistentDataDirectory, world.TimeProvider);
            }
            set => world.Services.GetOrAdd(static () => new Slot()).Sdk = value;
        }
    }
}
