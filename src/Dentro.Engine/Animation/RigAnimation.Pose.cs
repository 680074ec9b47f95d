using Dentro.Engine.Rendering;

namespace Dentro.Engine.Animation;

// The stand-in draws the rig as the sprites of its object: each keeps the colour it had when first posed, times the
// skeleton's tint; an animation with pose curves scales the object from its rest scale and fades those sprites.
public sealed partial class RigAnimation
{
    private readonly List<SpriteRenderer> _sprites = [];
    private Color[] _restColors = [];
    private Vector3 _restScale;
    private bool _posed;

    /// <summary>The pose of track 0 at this moment: its scale factor and alpha factor (both 1 without pose curves).</summary>
    public (float Scale, float Alpha) CurrentPose()
    {
        var entry = Tracks.GetCurrent(0);
        if (entry is null || Data == null || !Data!.TryGet(entry.Animation, out var info) || !info.HasPose)
            return (1f, 1f);
        float t = 1f;
        if (entry.Duration > 0f)
        {
            float time = MathF.Max(0f, entry.TrackTime);
            t = entry.Loop ? time % entry.Duration / entry.Duration : MathF.Min(1f, time / entry.Duration);
        }
        return (info.Scale is null ? 1f : info.Scale.Evaluate(t), info.Alpha is null ? 1f : info.Alpha.Evaluate(t));
    }

    private void ApplyPose()
    {
        if (!_posed)
        {
            _posed = true;
            _restScale = Transform.LocalScale;
            Owner.GetComponents(_sprites);
            _restColors = new Color[_sprites.Count];
            for (int i = 0; i < _sprites.Count; i++)
                _restColors[i] = _sprites[i].Color;
        }
        var (scale, alpha) = CurrentPose();
        // Written only on a change: a moved transform costs the physics a refit.
        if (Data != null && Data!.HasPoses && Transform.LocalScale != _restScale * scale)
            Transform.LocalScale = _restScale * scale;
        var tint = Skeleton.Tint;
        for (int i = 0; i < _sprites.Count; i++)
        {
            var rest = _restColors[i];
            _sprites[i].Color = new Color(rest.r * tint.r, rest.g * tint.g, rest.b * tint.b, rest.a * tint.a * alpha);
        }
    }
}
