using Dentro.Engine.Physics2D;

namespace Dentro.Game;

public static partial class ExtentionMethods
{
    private static readonly WorldStatic<OneWayAnswers?> s_oneWayAnswers = new();

    /// <summary>True when the collider's own object answers PLATFORM and its Platform is ONE_WAY; parents are not searched.</summary>
    public static bool IsOneWayPlatform(this Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var owner = collider.Owner;
        var world = owner.World;
        if (world is null)
        {
            var answer = owner.GetComponent<ICollision>();
            return IsOneWay(answer, answer is null ? null : owner.GetComponent<Platform>());
        }
        return OneWayAnswersOf(world).For(collider, owner);
    }

    /// <summary>Makes the world's kept one-way answers now (with the player), so its first wall hit in play makes nothing.</summary>
    internal static void PrepareOneWayAnswers(Dentro.Engine.Core.World world) => OneWayAnswersOf(world);

    private static OneWayAnswers OneWayAnswersOf(Dentro.Engine.Core.World world)
    {
        var answers = s_oneWayAnswers.Get(world);
        if (answers is null)
            s_oneWayAnswers.Set(world, answers = new OneWayAnswers());
        return answers;
    }

    // The object answers PLATFORM and its platform is ONE_WAY.
    private static bool IsOneWay(ICollision? answer, Platform? platform) =>
        answer is not null && answer.GetCollisionType() == COLLISIONTYPE.PLATFORM && platform is not null && platform.Type == PlatformType.ONE_WAY;

    /// <summary>
    /// The blob asks this of the same few colliders many times a frame: each one's components found by the searches
    /// are kept while its object's hierarchy version holds (bumped when a component comes, goes or is destroyed), and
    /// the collision type and the platform's kind are read afresh on every ask.
    /// </summary>
    internal sealed class OneWayAnswers
    {
        private const int Mask = 15;

        private struct Entry
        {
            public Collider2D? Collider;
            public int Version;
            public ICollision? Answer;
            public Platform? Platform;
        }

        private readonly Entry[] _entries = new Entry[Mask + 1];

        public bool For(Collider2D collider, SceneObject owner)
        {
            ref var e = ref _entries[(int)collider.InstanceId & Mask];
            int version = owner.Transform.HierarchyVersion;
            if (!ReferenceEquals(e.Collider, collider) || e.Version != version)
            {
                e.Collider = collider;
                e.Version = version;
                e.Answer = owner.GetComponent<ICollision>();
                e.Platform = e.Answer is null ? null : owner.GetComponent<Platform>();
            }
            return IsOneWay(e.Answer, e.Platform);
        }
    }

    /// <summary>The Platform on the collider's own object, else the nearest one on its ancestors; null when none.</summary>
    public static Platform? GetPlatform(this Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var own = collider.GetComponent<Platform>();
        if (own is not null)
            return own;
        return collider.GetComponentInParent<Platform>();
    }
}
