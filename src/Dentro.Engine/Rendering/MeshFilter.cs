namespace Dentro.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [EditorField] private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh as shared with copies of this object.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: the first read copies a shared mesh (or makes an empty one), so rewriting
    /// it never changes copies of the object. Setting it adopts the given mesh as this filter's own.</summary>
    public Mesh Mesh
    {
        get
        {
            if (!_ownsMesh || _mesh == null)
            {
                _mesh = _mesh == null ? new Mesh() : new Mesh(_mesh);
                _ownsMesh = true;
            }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _ownsMesh = value is not null;
        }
    }
}
