using System.Collections;
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A bomb: burns a 3 s fuse, or goes off at once when a blast touches it, and sends four arms of blast objects
/// along the grid, one cell every 0.05 s. Each arm is planned whole at the moment of the explosion.
/// </summary>
public sealed class Bomb : Component
{
    public const float Fuse = 3f;
    public const float ArmStep = 0.05f;
    public const float RemovalDelay = 0.3f;

    public Player? player;
    public int explode_size = 2;
    public Template? explosionTemplate;
    private bool exploded;

    public bool HasExploded => exploded;

    /// <summary>The game time its fuse was lit (its start), or null before then.</summary>
    public double? LitAt { get; private set; }

    /// <summary>The game time it went off, or null while it is armed.</summary>
    public double? ExplodedAt { get; private set; }

    protected override void Start()
    {
        LitAt = Time.Now;
        Game.Sound.Play(Sounds.BombDrop);
        Invoke(Explode, Fuse);
    }

    private void Explode()
    {
        ExplodedAt = Time.Now;
        Game.Sound.Play(Sounds.Explosion);
        if (explosionTemplate is not null)
        {
            Instantiate(explosionTemplate, Round(Object.Position), Quaternion.Identity);
        }

        foreach (var direction in Directions.ArmOrder)
        {
            StartRoutine(CreateExplosions(direction));
        }

        foreach (var visual in VisualsOf(Object))
        {
            visual.Visible = false;
        }

        exploded = true;
        Object.FindChild(Names.Collider)?.SetActive(false);
        Destroy(Object, RemovalDelay);
        if (player.Exists())
        {
            player!.bombs++;
        }
    }

    private static IEnumerable<Visual> VisualsOf(SceneObject o)
    {
        var list = new List<Visual>();
        Collect(o, list);
        return list;

        static void Collect(SceneObject o, List<Visual> into)
        {
            o.GetComponents(into);
            foreach (var child in o.Children)
            {
                Collect(child, into);
            }
        }
    }

    private static Vector3 Round(Vector3 position) => Cells.Round(position);

    private IEnumerator CreateExplosions(Vector3 direction)
    {
        var positions = new List<Vector3>();
        var origin = Round(Object.Position);
        for (var i = 1; i <= explode_size; i++)
        {
            // Each step looks over its own cell only, from the centre of the one before: a character, power-up or
            // bomb passed over in an earlier cell must not hide the wall behind it.
            var hit = Scene.Physics.RayCast(origin + (i - 1) * direction, direction, 1f);
            var at = Object.Position + i * direction;
            if (hit is null)
            {
                positions.Add(at);
                continue;
            }

            var tag = hit.Value.Tag;
            if (tag == Tags.Breakable)
            {
                positions.Add(at);
                break;
            }

            if (tag is Tags.Player or Tags.Powerup or Tags.Bomb)
            {
                positions.Add(at);
                continue;
            }

            break;
        }

        foreach (var at in positions)
        {
            if (explosionTemplate is not null)
            {
                Instantiate(explosionTemplate, at);
            }

            yield return new WaitForSeconds(ArmStep);
        }
    }

    protected override void OnContact(Contact contact)
    {
        if (exploded || contact.OtherTag != Tags.Explosion)
        {
            return;
        }

        CancelInvoke(nameof(Explode));
        Explode();
    }
}
