using System.Globalization;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game;

namespace Dentro.Gates;

/// <summary>
/// The never-lost probes: a blob placed at each open edge of the level's outline (the box of its solid pieces), just
/// beyond a side where nothing closes it, just above the top where nothing roofs it, and just inside the bottom where
/// no floor is, must within <see cref="WatchFrames"/> frames of play land on something or meet a level boundary or a
/// kill field; a blob still falling then, or already far below everything the level holds, is lost.
/// </summary>
internal static class NeverLost
{
    /// <summary>Four seconds of play.</summary>
    public const int WatchFrames = 240;

    /// <summary>Frames the blob must stand on something to count as landed.</summary>
    public const int LandedFrames = 20;

    private const float Blob = 60f;
    private const float Step = 60f;
    private const int MostAlongTopOrBottom = 4;

    /// <summary>One placement: where the blob's bottom-left corner goes and what edge it tests.</summary>
    internal readonly record struct Probe(Vector2 At, string Edge)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"a blob placed {Edge} at ({At.x:0}, {At.y:0})");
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
        var hits = new Collider2D[16];
        var probes = new List<Probe>();
        Vector2 min = solid.Min, max = solid.Max;

        // The sides: the lowest and the highest height where the edge is open.
        foreach (bool left in new[] { true, false })
        {
            var open = new List<float>();
            for (float y = min.y + 10f; y + Blob <= max.y; y += Step)
            {
                float x = left ? min.x + 5f : max.x - 5f - Blob;
                if (Free(physics, hits, new Vector2(x, y)))
                    open.Add(y);
            }
            if (open.Count == 0)
                continue;
            string edge = left ? "beside the open left edge" : "beside the open right edge";
            float outside = left ? min.x - 10f - Blob : max.x + 10f;
            probes.Add(new Probe(new Vector2(outside, open[0]), edge));
            if (open.Count > 1)
                probes.Add(new Probe(new Vector2(outside, open[^1]), edge));
        }

        // The top and the bottom: a few open places spread along each.
        foreach (bool top in new[] { true, false })
        {
            var open = new List<float>();
            for (float x = min.x + 10f; x + Blob <= max.x; x += Step)
                if (Free(physics, hits, new Vector2(x, top ? max.y - 5f - Blob : min.y + 5f)))
                    open.Add(x);
            foreach (float x in Spread(open, MostAlongTopOrBottom))
                probes.Add(top
                    ? new Probe(new Vector2(x, max.y + 20f), "above the open top")
                    : new Probe(new Vector2(x, min.y + 5f), "in the open bottom"));
        }
        return probes;
    }

    private static IEnumerable<float> Spread(List<float> values, int most)
    {
        if (values.Count <= most)
            return values;
        return Enumerable.Range(0, most).Select(i => values[(int)MathF.Round(i * (values.Count - 1) / (float)(most - 1))]);
    }

    // No solid piece inside the blob-sized box whose bottom-left corner is at p.
    private static bool Free(PhysicsWorld physics, Collider2D[] hits, Vector2 p)
    {
        int n = physics.OverlapAreaAll(p, p + new Vector2(Blob, Blob), hits, Layers.GetMask("Platform"));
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
