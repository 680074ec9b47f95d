namespace Dentro.Engine.Rendering;

/// <summary>The extra per-pixel textures a camera is asked to render beside its picture (flags).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}
