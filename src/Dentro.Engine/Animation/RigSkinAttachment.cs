using Dentro.Engine.Rendering;

namespace Dentro.Engine.Animation;

/// <summary>What one skin shows in one slot: the sprite that the slot (a child of the rig's object, by path) takes when the skin is set.</summary>
public readonly record struct RigSkinAttachment(string Skin, string Slot, Sprite? Sprite);
