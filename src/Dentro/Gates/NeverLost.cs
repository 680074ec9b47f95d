using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;

namespace Dentro.Gates;

/// <summary>
/// The never-lost probes. The outline is the box of the level's solid pieces; an edge of it is open where a blob of
/// the thinnest shape finds no solid piece just inside it: a gap as tall as a Flat blob in a side, as wide as a Long
/// blob in the top or the bottom. A blob is placed just beyond each side where it is open (the lowest and the highest
/// such height), just above the top where it is open, and, Long, inside each gap in the bottom (a few places along the
/// top and the bottom). Within
/// <see cref="WatchFrames"/> frames of play it must land on something or meet a level boundary or a kill field; a blob
/// still falling then, or already far below everything the level holds, is lost.
/// </summary>
internal static class NeverLost
{
    /// <summary>Four seconds of play.</summary>
    public const int WatchFrames = 240;

    /// <summary>Frames the blob must stand on something to count as landed.</summary>
    public const int LandedFrames = 20;

    // The blob's sizes: Normal 60 square, Long 20 wide, Flat 30 high.
    private const float Blob = 60f;
    private const float Thin = 20f;
    private const float Low = 30f;
    private const int MostAlongTopOrBottom = 4;

    /// <summary>One placement: where the blob's bottom-left corner goes, in which shape, and what edge it tests.</summary>
    internal readonly record struct Probe(Vector2 At, string Edge, SHAPE Shape = SHAPE.Normal)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"a {(Shape == SHAPE.Normal ? "" : Shape.ToString().ToLowerInvariant() + " ")}blob placed {Edge} at ({At.x:0}, {At.y:0})");
    }

    /// <summary>The probes of the level in the play, from the outline of its solid pieces as they stand now.</summary>
    public static IReadOnlyList<Probe> Survey(LevelPlay play)
    {
        ArgumentNullException.ThrowIfNull(play);
        var manager = LevelManager.InstanceIn(play.World);
        if (manager is null)
            return [];
        var solid = LevelPlay.LevelBounds(manager.Owner, solidOnly: true);
        var physics = play.World.Physics;
        var hits = new Collider2D[64];
        var probes = new List<Probe>();
        Vector2 min = solid.Min, max = solid.Max;
        bool Free(float x, float y, float w, float h) => NeverLost.Free(physics, hits, new Vector2(x, y), new Vector2(w, h));

        foreach (bool left in new[] { true, false })
        {
            var open = new List<float>();
            for (float y = min.y + 1f; y + Low <= max.y - 1f; y += Low / 2f)
                if (Free(left ? min.x + 1f : max.x - 1f - Thin, y, Thin, Low))
                    open.Add(y);
            if (open.Count == 0)
                continue;
            string edge = left ? "beside the open left edge" : "beside the open right edge";
            float outside = left ? min.x - 10f - Blob : max.x + 10f;
            probes.Add(new Probe(new Vector2(outside, open[0]), edge));
            if (open[^1] - open[0] > Blob)
                probes.Add(new Probe(new Vector2(outside, open[^1]), edge));
        }

        var top = Gaps(min.x, max.x, x => Free(x, max.y - 1f - Low, Thin, Low));
        foreach (float x in Spread(top))
            probes.Add(new Probe(new Vector2(x - Blob / 2f, max.y + 20f), "above the open top"));
        var bottom = Gaps(min.x, max.x, x => Free(x, min.y + 1f, Thin, Low));
        foreach (float x in Spread(bottom))
            probes.Add(new Probe(new Vector2(x - Thin / 2f, min.y + 1f), "in the open bottom", SHAPE.Long));
        return probes;
    }

    // The middle of each run of open places along an edge, sampled every half a Long blob's width.
    private static List<float> Gaps(float from, float to, Func<float, bool> free)
    {
        var gaps = new List<float>();
        float start = float.NaN, last = 0f;
        for (float x = from + 1f; x + Thin <= to - 1f; x += Thin / 2f)
        {
            if (free(x))
            {
                if (float.IsNaN(start))
                    start = x;
                last = x;
            }
            else if (!float.IsNaN(start))
            {
                gaps.Add((start + last + Thin) / 2f);
                start = float.NaN;
            }
        }
        if (!float.IsNaN(start))
            gaps.Add((start + last + Thin) / 2f);
        return gaps;
    }

    private static IEnumerable<float> Spread(List<float> values)
    {
        if (values.Count <= MostAlongTopOrBottom)
            return values;
        return Enumerable.Range(0, MostAlongTopOrBottom)
            .Select(i => values[(int)MathF.Round(i * (values.Count - 1) / (float)(MostAlongTopOrBottom - 1))]);
    }

    // No solid piece inside the box whose bottom-left corner is at p.
    private static bool Free(PhysicsWorld physics, Collider2D[] hits, Vector2 p, Vector2 size)
    {
        int n = physics.OverlapAreaAll(p, p + size, hits, Layers.GetMask("Platform"));
        for (int i = 0; i < n; i++)
            if (!hits[i].IsTrigger)
                return false;
        return true;
    }

    /// <summary>Places the blob as the probe says once it has arrived and watches it; the reason it is lost, or null.</summary>
    public static string? Watch(PlaySetup setup, Probe probe, bool closeCard)
    {
        ArgumentNullException.ThrowIfNull(setup);
        using var play = LevelPlay.Open(setup);
        // The card, where there is one, opens 4 s in and stops the game until it is closed.
        int placeAt = closeCard ? NoPlanBank.CardTap + 30 : NoPlanBank.Begin + 20;
        var input = play.World.Input;
        while (play.Problem is null && play.Frame < placeAt)
        {
            if (closeCard && play.Frame + 1 == NoPlanBank.CardTap)
                input.Enqueue(Engine.Interface.InputEvent.Down(640f, 240f));
            if (closeCard && play.Frame + 1 == NoPlanBank.CardTap + 2)
                input.Enqueue(Engine.Interface.InputEvent.Up(640f, 240f));
            play.Step();
        }
        if (play.Problem is { } problem)
            return problem;
        var player = CharacterBehaviour.InstanceIn(play.World);
        var manager = LevelManager.InstanceIn(play.World);
        if (player == null || manager is null)
            return "the level has no blob to place";
        float floor = LevelPlay.LevelBounds(manager.Owner, solidOnly: false).Min.y - 200f;
        if (probe.Shape != SHAPE.Normal)
            player.SetPlayerShape(probe.Shape);
        player.SetPosition(new Vector3(probe.At.x, probe.At.y, 0f));
        if (player.PhysicsBody is { } placed)
            placed.Velocity = Vector3.Zero;
        int copies = play.LevelCopies, landed = 0, watched = 0;
        while (watched < WatchFrames && play.Problem is null)
        {
            play.Step();
            if (play.World.Time.TimeScale != 0f)
                watched++;
            if (play.LevelCopies != copies || Caught(player))
                return null;
            landed = player.IsGrounded ? landed + 1 : 0;
            if (landed >= LandedFrames)
                return null;
            if (LevelPlay.BlobCentre(play.World) is Vector2 c && c.y < floor)
                return string.Create(CultureInfo.InvariantCulture, $"{probe} fell below everything the level holds ({c.y:0}) without meeting a boundary or a kill field");
        }
        return play.Problem ?? string.Create(CultureInfo.InvariantCulture,
            $"{probe} was still falling after {WatchFrames / 60} s without meeting a boundary or a kill field");
    }

    // A boundary or a kill field has it: dead or dying, hidden, or its picture switched off by a boundary.
    private static bool Caught(CharacterBehaviour player)
    {
        if (player == null || player.IsDead || player.IsDying || player.Hidden)
            return true;
        var mesh = player.GetComponent<MeshRenderer>();
        return mesh != null && !mesh.Enabled;
    }
}
