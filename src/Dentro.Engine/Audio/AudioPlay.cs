namespace Dentro.Engine.Audio;

/// <summary>
/// One start of a sound, as logged by the mixer: game time (scaled, at the start of the frame) and frame, the
/// source object's name, the clip's name, the volume asked for (source volume times any one-shot scale), pitch,
/// looping, the start delay in seconds, and whether it was a one-shot.
/// </summary>
public readonly record struct AudioPlay(float Time, long Frame, string Source, string Clip, float Volume, float Pitch, bool Loop, float Delay, bool OneShot);
