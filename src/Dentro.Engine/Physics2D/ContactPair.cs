namespace Dentro.Engine.Physics2D;

/// <summary>Identity of a contact: the instance ids of its two colliders, lower first.</summary>
internal readonly record struct PairKey(long A, long B);

/// <summary>Two overlapping colliders, the one made first in <see cref="A"/>.</summary>
internal readonly record struct ContactPair(Collider2D A, Collider2D B)
{
    public PairKey Key => new(A.InstanceId, B.InstanceId);
}

/// <summary>Orders contacts by the creation order of their colliders.</summary>
internal readonly struct ContactPairOrder : IComparer<ContactPair>
{
    public int Compare(ContactPair x, ContactPair y)
    {
        int c = x.A.InstanceId.CompareTo(y.A.InstanceId);
        return c != 0 ? c : x.B.InstanceId.CompareTo(y.B.InstanceId);
    }
}
