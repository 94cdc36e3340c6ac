/*
 * Shows queued notices, one ToastWindow for each. Show can pass a window only its name and layer,
 * so the text waits in a static queue until Awake takes the oldest one for the window it is given.
 */
using System.Collections.Generic;
using Tova.Engine.UI;

namespace SampleGame
{
    /// Short notices in the top layer: each one fades in, stays a moment and fades out.
    public static class Toast
    {
        static readonly Queue<string> pending = new Queue<string>();

        public static void Show(string text)
        {
            Log.Info("sample: notice " + text);
            pending.Enqueue(text);
            Windows.Open("ToastWindow", Windows.NoticeLayer);
        }

        public static void Awake(GameObject window)
        {
            // An empty queue gives an empty label, since Dequeue would throw there.
            var text = pending.Count > 0 ? pending.Dequeue() : "";
            Windows.SetText(window, "Text", text);
            var group = window.GetComponent<CanvasGroup>();
            group.Alpha = 0;
            var seq = GameObjectUtil.CreateTweenSequence();
            GameObjectUtil.AppendFade(seq, group, 1, 0.2f);
            GameObjectUtil.AppendInterval(seq, 1.4f);
            GameObjectUtil.AppendFade(seq, group, 0, 0.3f);
            GameObjectUtil.AppendCallback(seq, () => GameObjectUtil.Destroy(window));
        }
    }
}
