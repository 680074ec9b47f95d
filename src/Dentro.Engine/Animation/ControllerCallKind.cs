namespace Dentro.Engine.Animation;

/// <summary>Which call an <see cref="AnimationController"/> recorded.</summary>
public enum ControllerCallKind
{
    SetTrigger,
    ResetTrigger,
    SetBool,
    GetBool,
    SetFloat,
    GetFloat,
    SetInteger,
    GetInteger,
    Play,
}
