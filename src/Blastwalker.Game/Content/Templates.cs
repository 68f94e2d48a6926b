/*
 * Hands the same Resources to four template classes in turn, so that their templates are
 * registered through one call.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The game's templates, by resource name.</summary>
public static class Templates
{
    public static void Register(Resources resources)
    {
        ArenaTemplates.Register(resources);
        CharacterTemplates.Register(resources);
        EffectTemplates.Register(resources);
        PowerupTemplates.Register(resources);
    }
}
