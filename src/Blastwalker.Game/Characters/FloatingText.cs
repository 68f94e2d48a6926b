using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>A pop-up text that lives as long as its animation clip; the animation makes it visible.</summary>
public sealed class FloatingText : Component
{
    public Animator? animator;
    private TextLabel? dmgText;

    protected override void OnEnable()
    {
        Destroy(Object, animator?.CurrentClipLength ?? 0f);
        dmgText = Object.GetComponentInChildren<TextLabel>(includeInactive: true);
    }

    public void setText(string text, Color4 c)
    {
        if (dmgText is null)
        {
            return;
        }

        dmgText.FontSize = 4;
        dmgText.Color = c;
        dmgText.Text = text;
    }
}
