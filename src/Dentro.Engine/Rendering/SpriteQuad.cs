namespace Dentro.Engine.Rendering;

/// <summary>One textured rectangle of a sprite in the object's space: corner <see cref="A"/> shows texture
/// coordinate <see cref="UvA"/>, the opposite corner <see cref="B"/> shows <see cref="UvB"/> (0..1, v up).</summary>
public readonly record struct SpriteQuad(Vector2 A, Vector2 B, Vector2 UvA, Vector2 UvB);
