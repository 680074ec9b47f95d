/*
 * Keeps the mixer GetSystem finds or makes, so later reads skip its dictionary lookup.
 */
using Dentro.Engine.Audio;

namespace Dentro.Engine.Core;

public sealed partial class World
{
    /// <summary>This world's sound mixer.</summary>
    public AudioMixer Audio => _audio ??= GetSystem<AudioMixer>();

    private AudioMixer? _audio;
}
