namespace Dentro.Game;

/// <summary>
/// A limit in degrees that angles between directions are compared with. <see cref="Against(Vector3, Vector3)"/> gives
/// an angle that compares with the limit (by any of &lt; &lt;= &gt; &gt;= ==) as <see cref="Vector3.Angle"/> does,
/// worked out from the angle's cosine alone when that cosine lies more than a hundredth of a degree from the limit's:
/// the arc cosine and the rounding to float move an angle by far less, so only directions near the limit pay for the
/// arc cosine. Its terms are Angle's own, in the same order.
/// </summary>
internal readonly struct AngleLimit
{
    // Degrees; thousands of times the error of the arc cosine and of the rounding to float at 180 degrees.
    private const double Margin = 0.01;

    // Stand-ins for an angle surely under the limit (which is then over Margin) and surely over it (then under 180 - Margin).
    private const float Under = 0f;
    private const float Over = 180f;

    /// <summary>The limit, degrees.</summary>
    public readonly float Limit;

    // Cosines above this are angles under the limit less the margin; cosines below the other over it plus the margin.
    private readonly double _surelyUnder;
    private readonly double _surelyOver;

    public AngleLimit(float limit)
    {
        Limit = limit;
        double lo = limit - Margin, hi = limit + Margin;
        _surelyUnder = lo > 0d && lo <= 180d ? Math.Cos(lo * (Math.PI / 180d)) : double.PositiveInfinity;
        _surelyOver = hi >= 0d && hi < 180d ? Math.Cos(hi * (Math.PI / 180d)) : double.NegativeInfinity;
    }

    /// <summary>An angle between a and b that compares with <see cref="Limit"/> as Vector3.Angle(a, b) does.</summary>
    public float Against(Vector3 a, Vector3 b)
    {
        double sa = (double)a.x * a.x + (double)a.y * a.y + (double)a.z * a.z;
        double sb = (double)b.x * b.x + (double)b.y * b.y + (double)b.z * b.z;
        if (sa == 0d || sb == 0d)
            return 0f;
        double dot = (double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z;
        return FromCosine(Math.Clamp(dot / Math.Sqrt(sa * sb), -1d, 1d));
    }

    /// <summary>An angle between a and b that compares with <see cref="Limit"/> as Vector2.Angle(a, b) does.</summary>
    public float Against(Vector2 a, Vector2 b)
    {
        double sa = (double)a.x * a.x + (double)a.y * a.y;
        double sb = (double)b.x * b.x + (double)b.y * b.y;
        if (sa == 0d || sb == 0d)
            return 0f;
        double dot = (double)a.x * b.x + (double)a.y * b.y;
        return FromCosine(Math.Clamp(dot / Math.Sqrt(sa * sb), -1d, 1d));
    }

    private float FromCosine(double c)
    {
        if (c > _surelyUnder)
            return Under;
        if (c < _surelyOver)
            return Over;
        // The arc cosine of 1 is 0: the angle itself.
        if (c == 1d)
            return 0f;
        return (float)(Math.Acos(c) * (180d / Math.PI));
    }
}
