namespace Blastwalker.Engine;

/// <summary>
/// One animation clip: a length and a function that poses the animated object for a time into the clip.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<SceneObject, float> sample)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Poses the object for a time in seconds from the clip's start.</summary>
    public Action<SceneObject, float> Sample { get; }
}

/// <summary>
/// An animation controller with boolean flags. Its single layer plays the clip of the first flag that is set
/// (in the order the clips were added), else the default clip; it advances in scaled time after the frame hooks.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private readonly List<(string Flag, AnimationClip Clip)> flagClips = new();
    private AnimationClip? playing;

    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Seconds since the current clip started.</summary>
    public float ClipTime { get; private set; }

    public void AddClip(string flag, AnimationClip clip) => flagClips.Add((flag, clip));

    public void SetBool(string name, bool value) => flags[name] = value;

    public bool GetBool(string name) => flags.GetValueOrDefault(name);

    /// <summary>The clip playing on the first layer.</summary>
    public AnimationClip? CurrentClip => Choose();

    /// <summary>Length in seconds of the clip playing on the first layer (0 with none).</summary>
    public float CurrentClipLength => Choose()?.Length ?? 0f;

    private AnimationClip? Choose()
    {
        foreach (var (flag, clip) in flagClips)
        {
            if (flags.GetValueOrDefault(flag))
            {
                return clip;
            }
        }

        return DefaultClip;
    }

    protected internal override void OnEnable()
    {
        // A clip poses its object from the first frame on.
        playing = Choose();
        ClipTime = 0;
        if (Game.HasRenderer)
        {
            playing?.Sample(Object, 0);
        }
    }

    /// <summary>Runs after every frame hook of the frame (the runtime calls it).</summary>
    internal void Advance(float dt, bool pose)
    {
        var clip = Choose();
        if (clip != playing)
        {
            playing = clip;
            ClipTime = 0;
        }
        else
        {
            ClipTime += dt;
        }

        if (clip is null || !pose)
        {
            return;
        }

        var t = clip.Loop && clip.Length > 0 ? ClipTime % clip.Length : MathF.Min(ClipTime, clip.Length);
        clip.Sample(Object, t);
    }
}
