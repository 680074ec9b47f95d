using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Content;

/// <summary>A second component type named Twin, making the short name ambiguous.</summary>
public sealed class Twin : Component
{
    public int Value;
}
