using Tova.Engine.Skeletal;

namespace SampleGame
{
    /// The hero beside the board: idles, walks a few steps when an item appears, and cheers on a
    /// merge or a reward, each switch crossfaded.
    public static class Hero
    {
        const float Mix = 0.25f;

        static SkeletonView view;

        public static void Awake(GameObject window)
        {
            view = GameObjectUtil.GetChildComponent<SkeletonView>(window, "Hero");
            if (view != null && view.Player != null)
                view.Player.DefaultMix = Mix;
        }

        public static void Destroyed() => view = null;

        /// One cheer, then back to idling; the idle fades in over the cheer's last moment.
        public static void Cheer()
        {
            if (view == null || view.Player == null)
                return;
            view.Player.SetAnimation(0, "cheer", false);
            view.Player.AddAnimation(0, "idle", true, -Mix);
        }

        /// Two walk cycles, then idle.
        public static void Walk()
        {
            if (view == null || view.Player == null)
                return;
            view.Player.SetAnimation(0, "walk", true);
            view.Player.AddAnimation(0, "idle", true, 1.6f);
        }
    }
}
