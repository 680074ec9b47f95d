/*
 * Carries one theme as plain public fields, with no checks or logic, so a colour that is never set
 * keeps its initializer: black for the camera background, white for the others.
 */
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>One world's theme: colours, sprites and textures of the adventure flow, and its sound cue names.</summary>
[Serializable]
public sealed class WorldSettings : Asset
{
    /// <summary>
    /// Starts at the enum's zero value, so a theme that never sets it can't be told from one made
    /// for that world type.
    /// </summary>
    public WorldType World;
    public Color CameraBackground = Color.Black;
    public Color MainColor = Color.White;
    public Color NonSquash = Color.White;
    public Color CollectibleColor = Color.White;
    public Color CollectibleGlowColor = Color.White;
    public Color MainEyeParticleColor = Color.White;
    public Color AccentEyeParticleColor = Color.White;
    public Color MainDashParticleColor = Color.White;
    public Color AccentDashParticleColor = Color.White;
    public Color CrystalizePlayer = Color.White;
    public Color ButtonColor = Color.White;
    public Color ButtonParticleColor = Color.White;
    public Color MenuBaseColor = Color.White;
    public Color MenuSecondaryColor = Color.White;
    public Color MenuSelectedColor = Color.White;
    /// <summary>
    /// Null until assigned, like the other sprites and textures below, so readers must allow for a
    /// missing one.
    /// </summary>
    public Sprite? LaserHead;
    public Sprite? ResetBeamSprite;
    public Sprite? ResetBeamHead;
    public Color ResetBeamColor = Color.White;
    public Texture2D? HardPlatformTexture;
    public Texture2D? PortalInfectionTexture;
    public Texture2D? NonDashAreaTexture;
    public Sprite? NonDashHolderSprite;
    /// <summary>
    /// Unset cue names are empty rather than null, so test the length.
    /// </summary>
    public string AmbienceSoundEvent = string.Empty;
    public string OverworldMusicEvent = string.Empty;
    public float OverworldMajorAmbienceTransitionValue;
    public float OverworldMajorMusicTransitionValue;
    public float CollectedSoundParamValue;
}
