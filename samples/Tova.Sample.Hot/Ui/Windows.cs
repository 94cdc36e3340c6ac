/*
 * Opens, animates and closes windows, and wires their buttons and labels for the rest of the game.
 * Open only asks the UI manager for a window by name and layer; PlayOpen and Close then build
 * tween sequences on the window object itself. The child lookups take a path below a root object
 * and tolerate a missing child, so a changed layout loses a label or button instead of throwing.
 */
using System;
using Tova.Engine.UI;

namespace SampleGame
{
    /// Opening and closing windows with a short scale-and-fade, and the buttons' wiring.
    public static class Windows
    {
        public const int BoardLayer = 0;
        public const int DialogLayer = 1;
        public const int NoticeLayer = 2;

        public static void Open(string name, int layer) => UIManager.instance.CreateWindow(name, layer);

        /// The open tween of a dialog: from 85 % size and transparent to full size and opaque.
        public static void PlayOpen(GameObject window)
        {
            var rect = (RectTransform)window.Transform;
            var group = window.GetComponent<CanvasGroup>();
            rect.LocalScale = new System.Numerics.Vector3(0.85f, 0.85f, 1);
            var seq = GameObjectUtil.CreateTweenSequence();
            GameObjectUtil.AppendDOScale(seq, rect, 1, 1, 1, 0.18f);
            if (group != null)
            {
                group.Alpha = 0;
                GameObjectUtil.JoinFade(seq, group, 1, 0.18f);
            }
            // Copied now so that the callback does not have to read the window after the tween.
            var name = window.Name;
            GameObjectUtil.AppendCallback(seq, () => Log.Info("sample: window " + name + " opened"));
        }

        /// The close tween, then the window is destroyed and <paramref name="closed"/> runs.
        public static void Close(GameObject window, Action closed = null)
        {
            if (window == null)
                return;
            // A second press while the close tween runs must not close it twice.
            var group = window.GetComponent<CanvasGroup>();
            if (group != null)
            {
                // Interactable doubles as the mark that a close has begun. A call that returns
                // here does not run its closed callback.
                if (!group.Interactable)
                    return;
                group.Interactable = false;
            }
            var rect = (RectTransform)window.Transform;
            var seq = GameObjectUtil.CreateTweenSequence();
            // Scale and fade share one duration, so the window is transparent just as it reaches
            // 85 %.
            GameObjectUtil.AppendDOScale(seq, rect, 0.85f, 0.85f, 1, 0.15f);
            if (group != null)
                GameObjectUtil.JoinFade(seq, group, 0, 0.15f);
            GameObjectUtil.AppendCallback(seq, () =>
            {
                // Destroy comes first, so the callback can open the next window after this one has
                // been given up.
                GameObjectUtil.Destroy(window);
                closed?.Invoke();
            });
        }

        public static Button OnClick(GameObject root, string path, Action action)
        {
            var button = GameObjectUtil.GetChildComponent<Button>(root, path);
            if (button == null)
            {
                // Callers must expect null here; SetButtonText accepts it, so the result can be
                // passed straight on.
                Log.Error("sample: " + root.Name + " has no button " + path);
                return null;
            }
            button.OnClick.AddListener(() =>
            {
                AudioManager.instance.PlayAudio("click");
                action();
            });
            return button;
        }

        public static void SetText(GameObject root, string path, string text)
        {
            var label = GameObjectUtil.GetChildComponent<Label>(root, path);
            if (label != null)
                label.Text = text;
        }

        public static void SetButtonText(Button button, string text)
        {
            var label = button == null ? null : GameObjectUtil.GetChildComponent<Label>(button.GameObject, "Text");
            if (label != null)
                label.Text = text;
        }
    }
}
