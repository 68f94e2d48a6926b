using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Leaves a mark (soot on the floor) where its effect appeared; the mark fades and goes by itself.</summary>
public sealed class leave_mark : Component
{
    public Template? mark;

    protected override void Start()
    {
        if (mark is not null)
        {
            Instantiate(mark, Object.Position, Quaternion.Identity);
        }
    }
}
