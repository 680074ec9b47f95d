using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Dims its children and takes them out of physics from its first frame; once the player has left its trigger it
/// brings their brightness back a fixed fraction a frame and gives them their physics layers again.
/// </summary>
public class UtilityOnEnterBringToAttention : Behaviour
{
    /// <summary>Physics layer of the dimmed objects, which nothing collides with.</summary>
    public const int DimmedLayer = 2;

    /// <summary>The dimmed value and the value it returns to.</summary>
    public Vector2 ValueStartEnd;

    /// <summary>Used when there is no mesh renderer under the object: one mesh renderer per listed object.</summary>
    public SceneObject?[] Children = [];

    public string SortingLayer = "Default";
    public int SortingLayerOrderStart;
    public int SortingLayerOrderEnd;

    private float _value;
    private int[] _layersStorage = [];
    private bool _setupComplete;
    private bool _isReturning;
    private bool _returnComplete;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<SceneObject> _hierarchy = [];

    public float Value => _value;

    public bool ReturnComplete => _returnComplete;

    protected override void Start() => _value = ValueStartEnd.x;

    protected override void Update()
    {
        if (!_setupComplete)
        {
            ChangeValues(_value, SortingLayer, SortingLayerOrderStart);
            ChangeLayersActual(false);
            _setupComplete = true;
        }
        if (!_isReturning || _returnComplete)
            return;
        _value = Scalar.Lerp(_value, ValueStartEnd.y, 0.05f);
        ChangeValues(_value, SortingLayer, SortingLayerOrderEnd);
        ChangeLayersActual(true);
        if (_value > 0.99f)
            _returnComplete = true;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.CompareTag(GameTags.Player))
            _isReturning = true;
    }

    /// <summary>Every mesh renderer under the object (else of the listed children): material value := value, then the sorting.</summary>
    public void ChangeValues(float value, string SortingLayer, int SortingOrderPos)
    {
        Owner.GetComponentsInChildren(_renderers);
        if (_renderers.Count == 0)
            foreach (var child in Children)
                if (child != null && child.GetComponent<MeshRenderer>() is { } r)
                    _renderers.Add(r);
        foreach (var r in _renderers)
        {
            var material = r.Material;
            Color.RGBToHSV(material.Color, out float h, out float s, out _);
            material.Color = Color.HSVToRGB(h, s, value);
            r.SortingLayerName = SortingLayer;
            r.SortingOrder = SortingOrderPos;
        }
        _renderers.Clear();
    }

    /// <summary>
    /// Off: every object of the hierarchy (itself included, in hierarchy order) keeps its physics layer and goes to
    /// layer 2; on: each gets its kept layer back. Last, this object goes to layer 0.
    /// </summary>
    public void ChangeLayersActual(bool LayersEnabled)
    {
        _hierarchy.Clear();
        Walk(Transform);
        if (!LayersEnabled && _layersStorage.Length < _hierarchy.Count)
            _layersStorage = new int[_hierarchy.Count];
        for (int i = 0; i < _hierarchy.Count; i++)
        {
            if (!LayersEnabled)
            {
                _layersStorage[i] = _hierarchy[i].Layer;
                _hierarchy[i].Layer = DimmedLayer;
            }
            else if (i < _layersStorage.Length)
            {
                _hierarchy[i].Layer = _layersStorage[i];
            }
        }
        _hierarchy.Clear();
        Owner.Layer = 0;
    }

    private void Walk(Transform t)
    {
        _hierarchy.Add(t.Owner);
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i));
    }
}
