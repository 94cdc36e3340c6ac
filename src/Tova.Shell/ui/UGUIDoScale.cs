using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

/// <summary>
/// Makes its UI element pulse in scale for ever: up to <c>m_to</c>, hold, back to <c>m_from</c>, wait,
/// again. With the initial values one pulse lasts 0.3 + 0.1 + 0.3 + 0.3 = 1 second. Templates set the
/// fields; the hot-fix code pauses and resumes the pulse (<see cref="ShowAnim"/>) or replaces it
/// (<see cref="updateInfo"/>).
/// </summary>
/// <remarks>
/// <c>m_myEase</c> is kept so that templates can carry it, but the pulse does not apply it: its tweens
/// use the library's default easing. <c>m_passTime</c> is not used either. The pulse is linked to this
/// component and dies with it.
/// </remarks>
public class UGUIDoScale : Component
{
    [SceneField] private Vector3 m_from = new(1f, 1f, 1f);
    [SceneField] private Vector3 m_to = new(1.2f, 1.2f, 1f);
    [SceneField] private float m_scaleTime = 0.3f;
    [SceneField] private float m_duration = 0.1f;
    [SceneField] private float m_waitTime = 0.3f;
    private RectTransform? m_imgTransform;
#pragma warning disable IDE0044, CS0414 // set by templates through scene data; the pulse reads neither
    [SceneField] private Ease m_myEase = Ease.InOutBack;
    [SceneField] private float m_passTime = 0f;
#pragma warning restore IDE0044, CS0414
    private Sequence? quence;

    /// <summary>The pulse sequence now owned by the component (null before its first run).</summary>
    internal Sequence? Pulse => quence;

    /// <summary>True plays the pulse (resuming where it was paused); false pauses it and sets the local scale to one, not to <c>m_from</c>.</summary>
    public void ShowAnim(bool isShow)
    {
        if (isShow)
        {
            quence?.Play();
            return;
        }
        quence?.Pause();
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Pauses the current pulse (it is left paused, not killed), stores the five values, puts the
    /// element at scale <paramref name="from"/> and builds a new pulse, which starts from there.
    /// </summary>
    public void updateInfo(Vector3 from, Vector3 to, float scaleTime, float duration, float waitTime)
    {
        quence?.Pause();
        m_from = from;
        m_to = to;
        m_scaleTime = scaleTime;
        m_duration = duration;
        m_waitTime = waitTime;
        Transform.LocalScale = from;
        updatePlayAni();
    }

    protected override void OnFirstRun() => updatePlayAni();

    protected override void OnDestroyed() => quence?.Kill();

    private void updatePlayAni()
    {
        m_imgTransform = GameObject.GetComponent<RectTransform>();
        if (m_imgTransform is null)
        {
            Log.Error($"UGUIDoScale on '{GameObject.Name}' needs a UI rectangle; no pulse", this);
            return;
        }
        var sequence = Tweens.Sequence(GameObject.World);
        sequence.LinkTo(this);
        sequence.Append(m_imgTransform.TweenScale(m_to, m_scaleTime));
        sequence.AppendInterval(m_duration);
        sequence.Append(m_imgTransform.TweenScale(m_from, m_scaleTime));
        sequence.AppendInterval(m_waitTime);
        sequence.Loops = -1;
        quence = sequence;
    }
}
