using System.Numerics;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Tweening;
using KotobaTide.Engine.UI;

namespace KotobaTide.Game.Scenes;

/// <summary>Builds animator states that fade interface panels in and out and slide them.</summary>
internal static class ScreenStates
{
    public const float FadeTime = 0.25f;

    /// <summary>Fades a panel to shown or hidden from wherever it is when the state starts.</summary>
    public static AnimationClip Fade(this AnimationClip clip, CanvasGroup group, bool show, float start = 0f, float duration = FadeTime)
    {
        var from = 0f;
        var to = show ? 1f : 0f;
        clip.At(start, () =>
        {
            from = group.Alpha;
            group.Interactable = show;
            group.BlocksRaycasts = show;
            if (show)
            {
                group.GameObject.SetActive(true);
            }
        });
        return clip.Track(start, duration, k =>
        {
            if (k <= 0f)
            {
                return;
            }

            group.Alpha = from + (to - from) * k;
        });
    }

    /// <summary>Slides a panel from an offset to its resting place (or back) while it fades.</summary>
    public static AnimationClip Slide(this AnimationClip clip, RectTransform rect, Vector2 from, Vector2 to, float start = 0f, float duration = 0.35f, Ease ease = Ease.OutBack) =>
        clip.Track(start, duration, k => rect.AnchoredPosition = Vector2.Lerp(from, to, k), ease);

    /// <summary>Pops a panel from small to full size.</summary>
    public static AnimationClip Pop(this AnimationClip clip, Transform t, float start = 0f, float duration = 0.3f) =>
        clip.Track(start, duration, k =>
        {
            var s = 0.6f + 0.4f * k;
            t.LocalScale = new Vector3(s, s, 1f);
        }, Ease.OutBack);

    /// <summary>Shakes a panel sideways around its resting place.</summary>
    public static AnimationClip Shake(this AnimationClip clip, RectTransform rect, Vector2 rest, float amplitude = 14f, float duration = 0.4f) =>
        clip.Track(0, duration, k => rect.AnchoredPosition = rest + new Vector2(MathF.Sin(k * MathF.PI * 8f) * amplitude * (1f - k), 0f));
}
