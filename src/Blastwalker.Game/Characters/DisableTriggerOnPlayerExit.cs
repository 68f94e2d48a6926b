using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>A fresh bomb can be walked off; once a character has left it, it is solid for good.</summary>
public sealed class DisableTriggerOnPlayerExit : Component
{
    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == Tags.Player && GetComponent<Collider>() is { } own)
        {
            own.IsTrigger = false;
        }
    }
}
