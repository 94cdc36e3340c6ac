using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>The UI services of a world, each made with its frame phase on first use.</summary>
public static class WorldUi
{
    extension(World world)
    {
        /// <summary>The world's UI; made with its "layout" phase on first use.</summary>
        public UiSystem Ui => world.Services.GetOrAdd(world, static w => new UiSystem(w));

        /// <summary>The pointer events of the UI: the press and drag in progress, the selected object, the drag threshold.</summary>
        public PointerEvents PointerEvents => world.Services.GetOrAdd(world, static w => new PointerEvents(w));

        /// <summary>Layout groups, size fitters and scroll views; made with its "ui-layout" phase on first use.</summary>
        internal UiLayoutSystem UiLayout => world.Services.GetOrAdd(world, static w => new UiLayoutSystem(w));

        /// <summary>The UI if anything has made it yet (pointer rays need nothing more).</summary>
        internal UiSystem? UiIfCreated => world.Services.Find<UiSystem>();
    }
}
