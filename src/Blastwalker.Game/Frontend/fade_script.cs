using System.Collections;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Fades one full-screen image: raising its alpha covers the screen, lowering it uncovers the scene. Scene changes
/// cover the screen first and load after; a new scene's fader uncovers the screen by itself. The damage flash uses
/// a second fader that only reaches a partial alpha.
/// </summary>
public sealed class fade_script : Component
{
    public enum FadeDirection
    {
        In = 0,
        Out = 1,
    }

    /// <summary>The peak alpha of a flash.</summary>
    public const float FlashAlpha = 0.4f;

    public bool fade_on_start = true;
    public UIImage? fadeOutUIImage;
    public float fadeSpeed = 0.8f;

    protected override void OnEnable()
    {
        if (fade_on_start)
        {
            StartRoutine(Fade(FadeDirection.Out));
        }
    }

    /// <summary>Covers (with In) the screen, then loads the scene. The caller hosts the routine.</summary>
    public IEnumerator FadeAndLoadScene(FadeDirection fadeDirection, string sceneToLoad)
    {
        yield return Fade(fadeDirection);
        Game.LoadScene(sceneToLoad);
    }

    /// <summary>A partial fade up to, or down from, the flash alpha.</summary>
    public IEnumerator FadeOnly(FadeDirection fadeDirection)
    {
        yield return spec_Fade(fadeDirection, FlashAlpha);
    }

    public IEnumerator Fade(FadeDirection fadeDirection) => spec_Fade(fadeDirection, 1f);

    public IEnumerator spec_Fade(FadeDirection fadeDirection, float f)
    {
        if (fadeDirection == FadeDirection.Out)
        {
            var alpha = f;
            const float fadeEndValue = 0f;
            while (alpha >= fadeEndValue)
            {
                alpha = SetColorImage(alpha, fadeDirection);
                yield return null;
            }

            if (fadeOutUIImage is not null)
            {
                fadeOutUIImage.Enabled = false;
            }
        }
        else
        {
            var alpha = 0f;
            var fadeEndValue = f;
            if (fadeOutUIImage is not null)
            {
                fadeOutUIImage.Enabled = true;
            }

            while (alpha <= fadeEndValue)
            {
                alpha = SetColorImage(alpha, fadeDirection);
                yield return null;
            }
        }
    }

    /// <summary>One step: shows <paramref name="alpha"/>, then returns it advanced by this frame's scaled time.</summary>
    public float SetColorImage(float alpha, FadeDirection fadeDirection)
    {
        if (fadeOutUIImage is not null)
        {
            fadeOutUIImage.Color = fadeOutUIImage.Color.WithAlpha(alpha);
        }

        var sign = fadeDirection == FadeDirection.Out ? -1f : 1f;
        return alpha + sign * (Time.DeltaTime * (1f / fadeSpeed));
    }
}
