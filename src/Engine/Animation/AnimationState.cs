namespace Ravelmoor.Engine.Animation;

/// <summary>
/// A named state of an <see cref="AnimationPlayer"/>: the clip it plays, whether it loops (else it holds its last
/// pose), and how fast. A state without a clip is allowed (a pose-less placeholder that still counts as playing).
/// </summary>
public sealed class AnimationState
{
    public string name = "";
    public AnimationClip? clip;

    /// <summary>Loop the clip; unset takes the clip's own setting.</summary>
    public bool? loop;

    public float speed = 1f;

    public bool Loops => loop ?? clip?.Loop ?? false;
}
