namespace Dentro.Engine.Interface;

/// <summary>What a component is to the interface's layout pass, so that pass need not test every component's type.</summary>
[Flags]
internal enum InterfaceRole : byte
{
    None = 0,
    Rect = 1,
    Canvas = 2,
    Group = 4,
    Graphic = 8,
    Selectable = 16,
}
