/*
 * First read of Tweens may create the system through GetSystem; later reads reuse the field.
 */
using Dentro.Engine.Tweening;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    /// <summary>This world's tweens.</summary>
    public TweenSystem Tweens => _tweens ??= GetSystem<TweenSystem>();

    private TweenSystem? _tweens;
}
