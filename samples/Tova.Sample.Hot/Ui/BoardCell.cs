using Tova.Engine.UI;

namespace SampleGame
{
    /// One cell of the board as a scene component: knows its index and lights up while an item is
    /// dragged over it, so the player sees where the item will land.
    public class BoardCell : Component, IPointerEnterHandler, IPointerExitHandler
    {
        static readonly Color Normal = new Color(0.91f, 0.93f, 0.97f, 1);
        static readonly Color Match = new Color(0.62f, 0.9f, 0.55f, 1);
        static readonly Color Other = new Color(0.98f, 0.86f, 0.55f, 1);

        public int Index;

        public int Level => Game.State.Board[Index];

        Image Background => GetComponent<Image>();

        public void OnPointerEnter(PointerEventData data)
        {
            if (!data.Dragging || data.PointerDrag == null || data.PointerDrag == GameObject)
                return;
            var from = data.PointerDrag.GetComponent<BoardCell>();
            if (from == null)
                return;
            Background.Color = from.Level == Level && Level < Board.MaxLevel ? Match : Other;
        }

        public void OnPointerExit(PointerEventData data) => ResetLook();

        public void ResetLook()
        {
            if (Background != null)
                Background.Color = Normal;
        }
    }
}
