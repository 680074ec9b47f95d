namespace Dentro.Game;

/// <summary>On a bool field: the component editor draws the field as a button that calls the named method.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InspectorButtonAttribute : Attribute
{
    public static readonly float kDefaultButtonWidth = 80f;

    private float _buttonWidth = kDefaultButtonWidth;

    public InspectorButtonAttribute(string methodName) => MethodName = methodName;

    public string MethodName { get; }

    public float ButtonWidth
    {
        get => _buttonWidth;
        set => _buttonWidth = value;
    }
}
