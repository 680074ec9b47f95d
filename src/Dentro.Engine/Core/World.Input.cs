using Dentro.Engine.Interface;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    /// <summary>The world's input queue and keyboard state.</summary>
    public InputSystem Input => _input ??= GetSystem<InputSystem>();

    private InputSystem? _input;
}
