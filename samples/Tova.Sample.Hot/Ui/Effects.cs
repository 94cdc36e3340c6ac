using System;
using System.Collections;
using System.Numerics;
using Tova.Engine.UI;

namespace SampleGame
{
    /// Timed effects: coins that fly from a merge to the counter (pooled), and the counter rolling up.
    public static class Effects
    {
        public const string CoinPool = "flying-coins";

        public static void FlyCoin(int fromCell)
        {
            var window = MainView.Window;
            if (window == null || ObjectPoolManager.instance.GetPool(CoinPool) == null)
                return;
            var coin = ObjectPoolManager.instance.Get(CoinPool);
            if (coin == null)
                return; // all in flight: the counter still rolls
            coin.Transform.SetParent(GameObjectUtil.GetChild(window, "Background").Transform, false);
            coin.Transform.LocalScale = Vector3.One;
            coin.Transform.Position = MainView.CellPosition(fromCell);
            var target = MainView.CoinPosition;
            var seq = GameObjectUtil.CreateTweenSequence();
            GameObjectUtil.AppendDoMove(seq, (RectTransform)coin.Transform, target.X, target.Y, target.Z, 0.45f);
            GameObjectUtil.JoinDOScale(seq, (RectTransform)coin.Transform, 0.6f, 0.6f, 1, 0.45f);
            GameObjectUtil.AppendCallback(seq, () => ObjectPoolManager.instance.Release(CoinPool, coin));
        }

        /// A frame task: moves the shown coin count towards the real one a step per frame.
        public static IEnumerator RollCoins(Func<int> shown, Action<int> setShown, Action<int> show)
        {
            show(shown());
            while (shown() != Game.State.Coins)
            {
                var gap = Game.State.Coins - shown();
                var step = Math.Sign(gap) * Math.Max(1, Math.Abs(gap) / 8);
                setShown(shown() + step);
                show(shown());
                yield return new Delay(0.02);
            }
        }
    }
}
