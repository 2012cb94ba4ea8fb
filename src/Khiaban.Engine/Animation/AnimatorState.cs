namespace Khiaban.Engine.Animation;

/// <summary>A named state of an animator: a clip played at a speed, optionally times a float parameter.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly AnimationClip clip;
    public float speed = 1f;

    /// <summary>A float parameter that multiplies the speed ("" for none).</summary>
    public string speedParameter = "";

    public AnimatorState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }
}
