using Tova.Engine.UI;

namespace SampleGame
{
    /// One cell of the board as a scene component: knows its index and lights up while an item is
    /// dragged over it, so the player sees where the item will land.
    /// It is a plain class of the game logic that the shell's component adaptor runs ("Awake", "Update"):
    /// game-logic classes do not derive from the engine's component base themselves.
    public class BoardCell
    {
        static readonly Color Normal = new Color(0.91f, 0.93f, 0.97f, 1);
        static readonly Color Match = new Color(0.62f, 0.9f, 0.55f, 1);
        static readonly Color Other = new Color(0.98f, 0.86f, 0.55f, 1);

        public int Index;
        public GameObject GameObject { get; private set; }
        public Transform Transform => GameObject.Transform;

        // The other cell whose item lies over this one, while a drag lasts.
        BoardCell lit;

        public int Level => Game.State.Board[Index];

        Image Background => GameObject.GetComponent<Image>();

        /// The cell of a scene object, made and bound to it the first time.
        public static BoardCell Of(GameObject go)
        {
            var adaptor = go.GetComponent<ComponentAdapter.Adaptor>() ?? go.AddComponent<ComponentAdapter.Adaptor>();
            if (adaptor.HotFixInstance is BoardCell cell)
                return cell;
            cell = new BoardCell { GameObject = go };
            adaptor.AppDomain = ClientProxy.Instance.Appdomain;
            adaptor.HotFixInstance = cell;
            return cell;
        }

        /// Each frame: is an item of another cell dragged over this one (or over its picture)?
        public void Update()
        {
            var data = GameObject.World.PointerEvents.Current;
            BoardCell from = null;
            if (data.Dragging && data.PointerDrag != null && data.PointerDrag != GameObject && IsHovered(data))
                from = MainView.CellOf(data.PointerDrag);
            if (from == lit)
                return;
            lit = from;
            if (from == null)
                ResetLook();
            else
                Background.Color = from.Level == Level && Level < Board.MaxLevel ? Match : Other;
        }

        bool IsHovered(PointerEventData data)
        {
            var hovered = data.Hovered;
            for (var i = 0; i < hovered.Count; i++)
                if (hovered[i] == GameObject)
                    return true;
            return false;
        }

        public void ResetLook()
        {
            lit = null;
            if (Background != null)
                Background.Color = Normal;
        }
    }
}
