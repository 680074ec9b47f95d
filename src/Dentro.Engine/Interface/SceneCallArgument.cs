namespace Dentro.Engine.Interface;

/// <summary>What a <see cref="SceneCall"/> passes to the method it calls.</summary>
public enum SceneCallArgument
{
    None,
    Int,
    Float,
    String,
    Bool,
}
