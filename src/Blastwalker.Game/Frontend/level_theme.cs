using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>
/// Paints the arena in its level's theme once the level controller has built it (this component is made after
/// the controller, so it starts after it): the ground, the floor, the walls, every crate a shade of its own, the
/// haze. Colours only; nothing the rules read changes.
/// </summary>
public sealed class level_theme : Component
{
    public Visual? ground;

    public Theme Theme { get; private set; } = Themes.All[0];

    protected override void Start()
    {
        Theme = Themes.ForLevel(Game.Settings.GetInt(Names.CurrentLevel, 0));
        if (ground is not null)
        {
            ground.Color = Theme.Ground;
        }

        if (Scene.FindObjectOfType<Camera>() is { } camera)
        {
            camera.Background = Theme.Horizon;
            camera.Sky = Theme.Sky;
            camera.SunLight = Theme.Sun;
            camera.Ambient = Theme.Ambient;
        }

        foreach (var visual in Scene.FindObjectsOfType<Visual>())
        {
            if (!visual.Static)
            {
                continue;
            }

            if (visual.Material == GameMaterials.Floor)
            {
                visual.Color = Theme.Floor;
            }
            else if (visual.Material == GameMaterials.Stone)
            {
                visual.Color = Theme.Wall;
            }
            else if (visual.Material == GameMaterials.Wood && visual.Object.Tag == Tags.Breakable)
            {
                var cell = Cells.CellOf(visual.Object.Position);
                visual.Color = Themes.CrateShade(Theme.Crate, cell.X, cell.Z);
            }
        }
    }
}
