/*
 * Animates a notice by fading a canvas group and sliding it through the right padding of a layout
 * group. Initialize starts the entrance and Complete the exit; both only set flags and a start
 * time, and Update does the animation each frame. Entrance and exit share that one start time, so
 * they cannot run together. Fade and slide have their own flags and durations, and the end of the
 * fade-out destroys the toast.
 */
using Voidwing.Platform.Audio;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>
/// A small objective notice that slides and fades in with a sound, shows a title, a description and
/// a timer line, and on completion slides and fades out and removes itself.
/// </summary>
public class ObjectiveToast : Component
{
    public Text? titleTextContent;
    public Text? descriptionTextContent;
    public Text? timerTextContent;
    public RectTransform? subTitleRect;
    public CanvasGroup? canvasGroup;
    public HorizontalOrVerticalLayoutGroup? layoutGroup;
    public float completionDelay;
    public float fadeInDuration = 0.5f;
    public float fadeOutDuration = 2f;
    public AudioClip? initSound;
    public AudioClip? completedSound;
    public float moveInDuration = 0.5f;
    public Curve moveInCurve = Curve.EaseInOut(0, 400, 1, 0);
    public float moveOutDuration = 2f;
    public Curve moveOutCurve = Curve.EaseInOut(0, 0, 1, 400);
    public float m_StartFadeTime;
    public bool m_IsFadingIn;
    public bool m_IsFadingOut;
    public bool m_IsMovingIn;
    public bool m_IsMovingOut;
    public AudioSource? m_AudioSource;
    public RectTransform? m_RectTransform;

    /// <summary>
    /// The start time may lie in the future: until it is reached, the elapsed time in Update is
    /// negative and the alpha clamps to 0.
    /// </summary>
    public void Initialize(float delay)
    {
        m_StartFadeTime = Time.Time + delay;
        m_IsFadingIn = true;
        m_IsMovingIn = true;
        // Hidden until the delay has passed.
        if (canvasGroup != null) canvasGroup.Alpha = 0;
    }

    public void Complete()
    {
        // Drops an unfinished entrance, which would otherwise be timed from the exit's start. The
        // sound plays at once, but the exit waits for the completion delay: 0.5 s before it
        // starts, alpha is 1 + 0.5 / 2 = 1.25, clamped to 1.
        m_IsFadingIn = false;
        m_IsMovingIn = false;
        m_StartFadeTime = Time.Time + completionDelay;
        PlaySound(completedSound);
        m_IsFadingOut = true;
        m_IsMovingOut = true;
    }

    public void PlaySound(AudioClip? sound)
    {
        if (sound == null) return;
        // Finds or adds the source on the first sound, then reuses it.
        m_AudioSource ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(a => a.playOnAwake = false);
        m_AudioSource.PlayOneShot(sound);
    }

    protected override void Update()
    {
        float t = Time.Time - m_StartFadeTime;
        if (subTitleRect != null && descriptionTextContent != null)
        {
            bool show = descriptionTextContent.Value.Length > 0;
            if (subTitleRect.SceneObject.ActiveSelf != show) subTitleRect.SceneObject.SetActive(show);
        }
        if (m_IsFadingIn && !m_IsFadingOut)
        {
            if (t < fadeInDuration) SetAlpha(t / fadeInDuration);
            else
            {
                // Frames rarely land exactly on the end time, so the final value is set outright.
                // The opening sound plays here, once the toast is fully visible.
                SetAlpha(1);
                m_IsFadingIn = false;
                PlaySound(initSound);
            }
        }
        if (m_IsMovingIn && !m_IsMovingOut)
        {
            if (t < moveInDuration) SetRightPadding((int)moveInCurve.Evaluate(t / moveInDuration));
            else
            {
                SetRightPadding(0);
                m_IsMovingIn = false;
            }
        }
        if (m_IsFadingOut)
        {
            if (t < fadeOutDuration) SetAlpha(1 - t / fadeOutDuration);
            else
            {
                SetAlpha(0);
                m_IsFadingOut = false;
                // The fade alone decides when the toast goes, so a slide-out longer than the fade
                // is cut short.
                Runtime.Destroy(SceneObject);
            }
        }
        if (m_IsMovingOut)
        {
            if (t < moveOutDuration) SetRightPadding((int)moveOutCurve.Evaluate(t / moveOutDuration));
            else m_IsMovingOut = false;
        }
    }

    private void SetAlpha(float alpha)
    {
        // Before the start delay has passed the fraction is negative: the toast stays hidden.
        if (canvasGroup != null) canvasGroup.Alpha = MathX.Clamp01(alpha);
    }

    private void SetRightPadding(int right)
    {
        if (layoutGroup == null) return;
        var p = layoutGroup.Padding;
        // Replaces only the right side, keeping the other paddings.
        if (p.Right != right) layoutGroup.Padding = p with { Right = right };
        layoutGroup.ApplyLayout();
    }
}
