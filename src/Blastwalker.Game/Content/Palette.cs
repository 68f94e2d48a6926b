/*
 * Holds the shared colours of the world, its effects and the interface, so that a change here
 * reaches each place that names the colour. The values run red, green, blue and, where a fourth is
 * given, alpha, from 0 for clear to 1 for opaque. Code that needs a variant takes a copy using
 * "with" and leaves the shared colour alone. Opponents is an array of six pairs, so an index
 * outside 0 to 5 throws; in each pair the trim is a darker shade for the body.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The game's colours.</summary>
public static class Palette
{
    /// <summary>
    /// Both the play ground and the menu backdrop use it. The menu camera also clears to it, so
    /// what lies past the edge of the ground tile has the same base colour.
    /// </summary>
    public static readonly Color4 Ground = new(0.36f, 0.46f, 0.28f);
    public static readonly Color4 Horizon = new(0.66f, 0.74f, 0.80f);
    public static readonly Color4 FloorA = new(0.86f, 0.80f, 0.68f);
    public static readonly Color4 Wall = new(0.78f, 0.78f, 0.82f);
    public static readonly Color4 Crate = new(1.00f, 0.74f, 0.46f);
    public static readonly Color4 DoorTrim = new(0.95f, 0.78f, 0.30f);
    public static readonly Color4 Goal = new(0.30f, 1.00f, 0.60f);
    /// <summary>
    /// With ordinary blending, 45 percent of what lies beneath shows through.
    /// </summary>
    public static readonly Color4 Spawn = new(0.55f, 0.70f, 0.95f, 0.55f);
    /// <summary>The human is the blue one: a bright body and a deep trim, no opponent near either.</summary>
    public static readonly Color4 HumanBody = new(0.22f, 0.54f, 1.00f);
    public static readonly Color4 HumanTrim = new(0.10f, 0.26f, 0.80f);

    /// <summary>The disc under the human's feet, in its blue, to find it at a glance.</summary>
    public static readonly Color4 HumanMark = new(0.30f, 0.62f, 1.00f);
    public static readonly Color4 Skin = new(1.00f, 0.85f, 0.70f);

    /// <summary>The rim round a character's silhouette.</summary>
    public static readonly Color4 Outline = new(0.16f, 0.15f, 0.22f);
    public static readonly Color4 EyeWhite = new(0.98f, 0.98f, 1.00f);
    public static readonly Color4 Eye = new(0.06f, 0.06f, 0.10f);
    public static readonly Color4 Mitt = new(0.96f, 0.96f, 0.98f);
    public static readonly Color4 BombCap = new(0.55f, 0.56f, 0.60f);
    public static readonly Color4 PlateRim = new(0.10f, 0.10f, 0.13f);
    public static readonly Color4 Fuse = new(0.80f, 0.70f, 0.50f);

    /// <summary>Body and trim of each opponent in the order they appear, far from the human's white and blue.</summary>
    public static readonly (Color4 Body, Color4 Trim)[] Opponents =
    {
        (new(0.92f, 0.26f, 0.24f), new(0.45f, 0.08f, 0.08f)),
        (new(0.62f, 0.34f, 0.92f), new(0.28f, 0.12f, 0.48f)),
        (new(0.30f, 0.78f, 0.34f), new(0.10f, 0.36f, 0.14f)),
        (new(0.98f, 0.82f, 0.20f), new(0.48f, 0.34f, 0.04f)),
        (new(0.96f, 0.46f, 0.72f), new(0.50f, 0.14f, 0.34f)),
        (new(0.22f, 0.76f, 0.80f), new(0.06f, 0.32f, 0.38f)),
    };
    public static readonly Color4 BombBody = new(0.12f, 0.12f, 0.15f);
    /// <summary>
    /// Also colours the bright core of the POWER icon on the heads-up display, so a change shows
    /// there too.
    /// </summary>
    public static readonly Color4 Spark = new(1.00f, 0.85f, 0.30f);
    public static readonly Color4 BlastHot = new(1.00f, 0.82f, 0.30f, 0.5f);
    public static readonly Color4 Blast = new(1.00f, 0.45f, 0.05f, 0.62f);
    public static readonly Color4 BlastDeep = new(0.90f, 0.16f, 0.03f, 0.5f);
    public static readonly Color4 Smoke = new(0.42f, 0.40f, 0.38f, 0.5f);
    public static readonly Color4 BlastTongue = new(1.00f, 0.70f, 0.20f, 0.4f);
    public static readonly Color4 BlastCore = new(1.00f, 0.96f, 0.80f, 0.6f);
    public static readonly Color4 BlastGlow = new(1.00f, 0.45f, 0.10f, 0.3f);
    public static readonly Color4 BlastLight = new(1.00f, 0.62f, 0.25f);
    public static readonly Color4 Hit = new(1.00f, 0.35f, 0.35f, 0.85f);
    public static readonly Color4 Soot = new(0.06f, 0.05f, 0.04f, 0.3f);
    /// <summary>
    /// Darker than Soot and nearly twice as opaque.
    /// </summary>
    public static readonly Color4 SootHeart = new(0.04f, 0.03f, 0.02f, 0.55f);
    public static readonly Color4 Splinter = new(0.78f, 0.52f, 0.30f);
    public static readonly Color4 Dust = new(0.62f, 0.53f, 0.42f, 0.55f);
    public static readonly Color4 DeathFlash = new(1.00f, 0.95f, 0.80f, 0.9f);
    public static readonly Color4 PopupText = new(1.00f, 0.93f, 0.40f);
    public static readonly Color4 Hud = new(0.05f, 0.06f, 0.09f, 0.72f);
    /// <summary>
    /// Doubles as the white of the stat icons, such as the bomb's fuse and the boot's toe.
    /// </summary>
    public static readonly Color4 HudText = new(0.95f, 0.96f, 1.00f);
    /// <summary>Captions and hint lines: light enough to read over a dimmed arena at a glance.</summary>
    public static readonly Color4 HudCaption = new(0.80f, 0.84f, 0.92f);
    /// <summary>
    /// The options box takes this colour with alpha 1: a new shade here carries over to it, a new
    /// alpha does not.
    /// </summary>
    public static readonly Color4 PanelBack = new(0.07f, 0.08f, 0.12f, 0.92f);
    public static readonly Color4 Button = new(0.22f, 0.30f, 0.48f, 0.98f);
    /// <summary>
    /// Sets the Quit buttons of the menu and the panels apart from the rest.
    /// </summary>
    public static readonly Color4 DangerButton = new(0.55f, 0.18f, 0.20f, 0.98f);
    public static readonly Color4 StartButton = new(0.85f, 0.50f, 0.12f, 0.98f);
    public static readonly Color4 Title = new(1.00f, 0.80f, 0.30f);
    /// <summary>
    /// Leaves 40 percent of the backdrop: with ordinary blending a green of 0.46 comes out as 0.46
    /// x 0.4 + 0.04 x 0.6, about 0.21, dark enough for light text.
    /// </summary>
    public static readonly Color4 MenuVeil = new(0.03f, 0.04f, 0.07f, 0.6f);
    /// <summary>
    /// Alpha 0 makes the full-screen image invisible even once enabled, until its alpha is raised.
    /// </summary>
    public static readonly Color4 Flash = new(0.85f, 0.05f, 0.05f, 0f);
    /// <summary>
    /// Covers the picture wholly, where Flash begins by showing nothing.
    /// </summary>
    public static readonly Color4 Fade = new(0f, 0f, 0f, 1f);
}
