using Dentro.Engine.Core;

namespace Dentro.Engine.Scenes;

/// <summary>Fills a fresh scene with its objects (from a content document, or in code for tests).</summary>
public delegate void SceneBuilder(World world, Scene scene);
