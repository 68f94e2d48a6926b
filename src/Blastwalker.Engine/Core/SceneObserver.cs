namespace Blastwalker.Engine;

/// <summary>The kinds of structural change a scene reports to its observer.</summary>
public enum SceneChange
{
    /// <summary>A component joined the scene (it may not be active yet).</summary>
    Added,

    /// <summary>A component left the scene with its object.</summary>
    Removed,

    /// <summary>A component became active and enabled, or a visual was made visible.</summary>
    Shown,

    /// <summary>A component stopped being active and enabled, or a visual was hidden.</summary>
    Hidden,

    /// <summary>A static visual changed its look, or its object moved.</summary>
    Changed,
}

/// <summary>
/// Hears what changes in the make-up of the active scene, so a host can keep caches (meshes, lists of what to
/// draw) without looking through the scene every frame. Calls come at the moment of the change, inside the
/// frame; a change of placement of something that is not static is not reported.
/// </summary>
public interface ISceneObserver
{
    /// <summary>A new scene replaces the old one; everything heard of before is gone.</summary>
    void SceneStarted(Scene scene);

    void Changed(Component component, SceneChange change);
}
