using System.Collections;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Lets the level banner stand for a moment once the screen has cleared, then fades it out and hides it.</summary>
public sealed class banner_fade : Component
{
    public float hold = 2.2f;
    public float fade = 0.6f;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(hold);
        var label = GetComponent<TextLabel>();
        var start = label?.Color ?? Color4.White;
        for (var t = 0f; t < fade; t += Time.DeltaTime)
        {
            if (label is not null)
            {
                label.Color = start.WithAlpha(start.A * (1f - t / fade));
            }

            yield return null;
        }

        Object.SetActive(false);
    }
}
