namespace Dentro.Engine.Rendering;

/// <summary>
/// Where particles are born, in the object's space: on a line of <see cref="Length"/> along x moving up when the length
/// is set, otherwise inside a circle of <see cref="Radius"/> moving outwards; <see cref="Scale"/> stretches either.
/// Switched off, particles are born at the object's position moving up.
/// </summary>
[Serializable]
public sealed class ShapeModule
{
    public bool Enabled = true;
    public float Radius = 1f;
    public float Length;
    public Vector3 Scale = Vector3.One;
}
