namespace Dentro.Engine.Interface;

/// <summary>
/// A call bound in content: every method named <see cref="Method"/> on <see cref="Target"/>'s components, with the
/// argument <see cref="Argument"/> picks (none, or one of the typed values).
/// </summary>
[Serializable]
public sealed class SceneCall
{
    public SceneObject? Target;
    public string Method = string.Empty;
    public SceneCallArgument Argument;
    public int IntValue;
    public float FloatValue;
    public string StringValue = string.Empty;
    public bool BoolValue;

    /// <summary>Makes the call; a missing target or receiver is logged, not thrown.</summary>
    public void Invoke()
    {
        if (Target == null || Method.Length == 0)
        {
            Log.Warning($"A bound call to '{Method}' has no target.");
            return;
        }
        object? argument = Argument switch
        {
            SceneCallArgument.Int => IntValue,
            SceneCallArgument.Float => FloatValue,
            SceneCallArgument.String => StringValue,
            SceneCallArgument.Bool => BoolValue,
            _ => null,
        };
        Target.CallByName(Method, argument);
    }
}
