namespace Dentro.Game;

/// <summary>
/// The player's shape table: one record per shape and the record in force. A horizontal squash narrows
/// (toward <see cref="SHAPE.Long"/>), a vertical one flattens (toward <see cref="SHAPE.Flat"/>).
/// </summary>
[Serializable]
public sealed class SquashStateEngine
{
    [EditorField] private SquashStateProperties _flat = new() { Shape = SHAPE.Flat };
    [EditorField] private SquashStateProperties _normal = new() { Shape = SHAPE.Normal };
    [EditorField] private SquashStateProperties _long = new() { Shape = SHAPE.Long };
    private SquashStateProperties _currentState;

    public SquashStateEngine()
    {
    }

    /// <summary>A table of the three given records; the current one starts as <paramref name="normal"/>.</summary>
    public SquashStateEngine(SquashStateProperties flat, SquashStateProperties normal, SquashStateProperties @long)
    {
        _flat = flat;
        _normal = normal;
        _long = @long;
        _currentState = normal;
    }

    public SquashStateProperties Flat => _flat;

    public SquashStateProperties Normal => _normal;

    public SquashStateProperties Long => _long;

    public SquashStateProperties CurrentState => _currentState;

    /// <summary>Makes the record of <paramref name="shape"/> current; any other value than the three shapes leaves it unchanged.</summary>
    public void Initialize(SHAPE shape)
    {
        switch (shape)
        {
            case SHAPE.Normal: _currentState = _normal; break;
            case SHAPE.Long: _currentState = _long; break;
            case SHAPE.Flat: _currentState = _flat; break;
        }
    }

    /// <summary>Normal becomes Long; Flat becomes Normal (intensity 0 or less) or Long; Long and UNDEFINED stay. Returns the new current record.</summary>
    public SquashStateProperties HorizontalSquash(int squashIntensity)
    {
        switch (_currentState.Shape)
        {
            case SHAPE.Normal: _currentState = _long; break;
            case SHAPE.Flat: _currentState = squashIntensity <= 0 ? _normal : _long; break;
        }
        return _currentState;
    }

    /// <summary>Normal becomes Flat; Long becomes Normal (intensity 0 or less) or Flat; Flat and UNDEFINED stay. Returns the new current record.</summary>
    public SquashStateProperties VerticalSquash(int squashIntensity)
    {
        switch (_currentState.Shape)
        {
            case SHAPE.Normal: _currentState = _flat; break;
            case SHAPE.Long: _currentState = squashIntensity <= 0 ? _normal : _flat; break;
        }
        return _currentState;
    }

    /// <summary>The shape a squash would give from the current one, without making it current.</summary>
    public SHAPE ShapeAfter(SquashType squashType, int squashIntensity) => (_currentState.Shape, squashType) switch
    {
        (SHAPE.Normal, SquashType.Horizontal) => SHAPE.Long,
        (SHAPE.Flat, SquashType.Horizontal) => squashIntensity <= 0 ? SHAPE.Normal : SHAPE.Long,
        (SHAPE.Normal, SquashType.Vertical) => SHAPE.Flat,
        (SHAPE.Long, SquashType.Vertical) => squashIntensity <= 0 ? SHAPE.Normal : SHAPE.Flat,
        _ => _currentState.Shape,
    };

    /// <summary>Makes Normal current and returns it.</summary>
    public SquashStateProperties UnSquash()
    {
        _currentState = _normal;
        return _currentState;
    }

    /// <summary>The record of Flat or Long; any other value gives the Normal record.</summary>
    public SquashStateProperties GetShapeStateProperties(SHAPE shape) => shape switch
    {
        SHAPE.Flat => _flat,
        SHAPE.Long => _long,
        _ => _normal,
    };
}
