using Dentro.Engine.Interface;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    /// <summary>The world's interface canvases, layout and draw list.</summary>
    public InterfaceSystem Interface => _interface ??= GetSystem<InterfaceSystem>();

    private InterfaceSystem? _interface;

    /// <summary>The world's selected interface object and pointer event dispatch.</summary>
    public InterfaceEvents InterfaceEvents => _interfaceEvents ??= GetSystem<InterfaceEvents>();

    private InterfaceEvents? _interfaceEvents;

    /// <summary>The screen resolutions and quality levels the host offers, and the ones chosen.</summary>
    public ScreenSettings ScreenSettings => _screenSettings ??= GetSystem<ScreenSettings>();

    private ScreenSettings? _screenSettings;
}
