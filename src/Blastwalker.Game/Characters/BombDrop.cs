using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Dropping a bomb, the one way every controller puts one down.</summary>
public static class BombDrop
{
    /// <summary>
    /// Clones the bomb on the cell under <paramref name="dropper"/> (at the template's own height), its reach the
    /// owner's blast power and its owner set so the explosion returns the bomb; with <paramref name="kickable"/>
    /// the bomb can be pushed. The bomb count is the caller's business. Null without a template.
    /// </summary>
    public static SceneObject? Place(Component dropper, Template? template, Player? owner, bool kickable)
    {
        if (template is null)
        {
            return null;
        }

        var p = dropper.Object.Position;
        var at = new Vector3(Cells.RoundHalfEven(p.X), template.Position.Y, Cells.RoundHalfEven(p.Z));
        var clone = dropper.Scene.Instantiate(template, at);
        if (clone.GetComponent<Bomb>() is { } bomb)
        {
            bomb.explode_size = owner?.explosion_power ?? bomb.explode_size;
            bomb.player = owner;
        }

        if (kickable && clone.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
        }

        return clone;
    }

    /// <summary>Drops one of the owner's bombs if it has one left, lowering its count; null when none is dropped.</summary>
    public static SceneObject? Drop(Component dropper, Template? template, Player? owner)
    {
        if (owner is null || owner.bombs <= 0 || template is null)
        {
            return null;
        }

        owner.bombs--;
        return Place(dropper, template, owner, owner.canKick);
    }
}
