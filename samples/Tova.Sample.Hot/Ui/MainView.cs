/*
 * Draws the whole board screen from Game.State and GameClient, and turns clicks and drops into
 * calls on Game. Awake binds the buttons, subscribes Refresh to both Changed events and tries
 * BuildBoard, which does nothing until the cell pool exists and can be called again later. Refresh
 * rewrites every cell and label from the current state, so callers need not say what changed. A
 * finished drag goes through OnDragEnded to Game.Move. Destroyed undoes the subscriptions and
 * clears the window, which turns Refresh and BuildBoard into no-ops.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Tova.Engine.UI;

namespace SampleGame
{
    /// The board screen: the grid of pooled cells, the counters and the buttons.
    public static class MainView
    {
        public const string CellPool = "cells";
        const float CellSize = 96;
        const float Gap = 6;

        static GameObject window;
        /// <summary>
        /// A cell's position in this list equals its Index, which Pop and CellPosition rely on.
        /// </summary>
        static readonly List<BoardCell> cells = new List<BoardCell>();
        static Button reconnect;
        static Button sound;
        /// <summary>
        /// The count on screen, which trails Game.State.Coins while a roll runs.
        /// </summary>
        static int shownCoins;
        static FrameTask coinRoll;

        public static GameObject Window => window;

        public static IReadOnlyList<BoardCell> Cells => cells;

        public static void Awake(GameObject go)
        {
            window = go;
            // The static list survives the previous window, and BuildBoard refuses to run while it
            // holds cells.
            cells.Clear();
            Hero.Awake(go);
            Windows.OnClick(go, "Background/SpawnButton", Game.Spawn);
            Windows.OnClick(go, "Background/ShopButton", () => Windows.Open("ShopWindow", Windows.DialogLayer));
            Windows.OnClick(go, "Background/DailyButton", () => Windows.Open("DailyWindow", Windows.DialogLayer));
            Windows.OnClick(go, "Background/RankButton", () => Windows.Open("RankWindow", Windows.DialogLayer));
            sound = Windows.OnClick(go, "Background/SoundButton", Game.ToggleSound);
            reconnect = Windows.OnClick(go, "Background/ReconnectButton", Game.Reconnect);
            // The coin icon pulses gently: a small behaviour of the shell.
            GameObjectUtil.AddChildComponent<UGUIDoScale>(go, "Background/Coin");
            // Starting at the real count keeps a newly opened window from rolling up from an old
            // value.
            shownCoins = Game.State.Coins;
            Game.State.Changed += Refresh;
            GameClient.Changed += Refresh;
            BuildBoard();
            Refresh();
        }

        public static void Destroyed()
        {
            // Without these, a reopened window would have Refresh called twice for each change.
            Game.State.Changed -= Refresh;
            GameClient.Changed -= Refresh;
            Hero.Destroyed();
            window = null;
        }

        /// Takes the cells from the pool once the cell template has arrived.
        public static void BuildBoard()
        {
            if (window == null || cells.Count > 0 || ObjectPoolManager.instance.GetPool(CellPool) == null)
                return;
            var board = GameObjectUtil.GetChild(window, "Background/Board");
            // Centres the grid on the board: with 4 columns the pitch is 102, so origin is -(3 ×
            // 102) / 2 = -153 and the columns lie at -153, -51, 51 and 153.
            var origin = -(Game.State.Board.Columns - 1) * (CellSize + Gap) / 2;
            for (var i = 0; i < Game.State.Board.Count; i++)
            {
                var go = ObjectPoolManager.instance.Get(CellPool);
                go.Name = "Cell" + i;
                go.Transform.SetParent(board.Transform, false);
                // A pooled object may come back with a scale left from earlier use.
                go.Transform.LocalScale = Vector3.One;
                var x = origin + i % Game.State.Board.Columns * (CellSize + Gap);
                // Rows run downwards from -origin, so cell 5 of a four-column board (column 1, row
                // 1) sits at x -51, y 51. Reusing the column origin centres the grid vertically
                // only when rows equal columns.
                var y = -origin - i / Game.State.Board.Columns * (CellSize + Gap);
                GameObjectUtil.SetAnchoredPosition((RectTransform)go.Transform, x, y);
                var cell = BoardCell.Of(go);
                // Of returns the cell already bound to a reused pool object, so its index must be
                // set anew each time.
                cell.Index = i;
                var drag = go.GetComponent<UGUIForDrag>();
                // Assigned rather than added, so a reused object drops the handler of its earlier
                // life.
                drag.EndDragDelegateEx = data => OnDragEnded(cell, data);
                cells.Add(cell);
            }
            Log.Info("sample: board of " + cells.Count + " cells ready");
            Refresh();
        }

        /// The board's cell of a scene object; null for anything else.
        public static BoardCell CellOf(GameObject go)
        {
            foreach (var c in cells)
                if (c.GameObject == go)
                    return c;
            return null;
        }

        static void OnDragEnded(BoardCell from, PointerEventData data)
        {
            // Done before any exit, so no highlight outlasts the drag wherever the item lands.
            foreach (var c in cells)
                c.ResetLook();
            var hit = data.CurrentRaycast?.GameObject;
            // The ray may strike a picture inside the cell, so descendants count too. Dropping an
            // item on its own cell also matches, and Game.Move then gets two equal indexes.
            var to = hit == null ? null : cells.FirstOrDefault(c => c.GameObject == hit || hit.Transform.IsChildOf(c.Transform));
            if (to == null)
            {
                Log.Info("sample: item of cell " + from.Index + " dropped off the board");
                // The state has not changed, so redrawing from it is all that is needed.
                Refresh();
                return;
            }
            Game.Move(from.Index, to.Index);
        }

        public static void Refresh()
        {
            if (window == null)
                return;
            var state = Game.State;
            foreach (var cell in cells)
            {
                var level = state.Board[cell.Index];
                var item = GameObjectUtil.GetChild(cell.GameObject, "Item");
                item.SetActive(level > 0);
                if (level > 0)
                    item.GetComponent<Image>().SetSprite("items", "item" + level);
                Windows.SetText(cell.GameObject, "Level", level > 0 ? "Lv" + level : "");
                // Only a cell holding an item can be dragged; level 0 means empty.
                cell.GameObject.GetComponent<UGUIForDrag>().drag = level > 0;
            }
            // One roll at a time: a running one rereads Game.State.Coins at every step and so
            // follows a new target by itself. Steps are an eighth of the gap, at least 1: from 0
            // to 100 the label shows 12, then 23. With no gap the roll just writes the label and
            // ends.
            if (coinRoll == null || coinRoll.IsDone)
                coinRoll = CorountineCaller.Instance.Call(Effects.RollCoins(() => shownCoins, v => shownCoins = v, ShowCoins));
            Windows.SetText(window, "Background/Score", "得分 " + state.Score);
            Windows.SetText(window, "Background/Best", "最高分 " + state.Best);
            // Rank 0 means none is known yet, and a rank kept from a lost connection is hidden.
            Windows.SetText(window, "Background/Rank", GameClient.Online && GameClient.Rank > 0 ? "排名 #" + GameClient.Rank : "");
            Windows.SetText(window, "Background/Status", StatusText());
            reconnect?.GameObject.SetActive(!GameClient.Online && !GameClient.Connecting);
            Windows.SetButtonText(sound, Game.SoundOn ? "声音 开" : "声音 关");
        }

        static void ShowCoins(int coins) => Windows.SetText(window, "Background/Coins", coins.ToString());

        static string StatusText()
        {
            if (GameClient.Online)
                return "在线：" + Game.State.PlayerName;
            return GameClient.Connecting ? "正在连接…" : "离线游戏（服务器 " + GameClient.Address + " 不可用）";
        }

        public static void SetNews(string text) => Windows.SetText(window, "Background/News", text);

        public static void SetVersion(string text) => Windows.SetText(window, "Version", text);

        /// Where a cell sits on screen, for effects that fly from it.
        public static Vector3 CellPosition(int index) => cells[index].Transform.Position;

        /// <summary>
        /// Needs an open window; Effects.FlyCoin checks Window before asking.
        /// </summary>
        public static Vector3 CoinPosition => GameObjectUtil.GetChild(window, "Background/Coin").Transform.Position;

        /// The cell that took an item pops, so the merge is felt.
        public static void Pop(int index)
        {
            // Ignores an index with no cell, as when the board is not built yet.
            if (index < 0 || index >= cells.Count)
                return;
            var rect = (RectTransform)cells[index].Transform;
            var seq = GameObjectUtil.CreateTweenSequence();
            GameObjectUtil.AppendDOScale(seq, rect, 1.15f, 1.15f, 1, 0.08f);
            // Appended, so it follows the growth and brings the cell back to scale 1.
            GameObjectUtil.AppendDOScale(seq, rect, 1, 1, 1, 0.12f);
        }
    }
}
