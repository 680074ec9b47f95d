using System.Globalization;

namespace Dentro.Game;

/// <summary>
/// Stateless helpers shared by every subsystem: periodic motion, re-mapping, rotation, percent tests,
/// collision sides, scene paths, rectangle tests and debug drawing. The per-frame helpers allocate nothing.
/// Random tests draw from the running world's shared generator.
/// </summary>
public static partial class UtilityFunctions
{
    /// <summary>Oscillates between from and to with the given period, by the world's scaled clock; 0 when duration is 0.</summary>
    /// <remarks>The offset is a phase in whole periods; with 0 the value is at the midpoint, rising, at whole periods.</remarks>
    public static float BobWave(float from, float to, float duration, float offset) =>
        BobWave(from, to, duration, offset, GameWorld.Time.Time);

    /// <summary>The same with lifeTime in place of the clock.</summary>
    public static float BobWave(float from, float to, float duration, float offset, float lifeTime)
    {
        if (duration == 0f)
            return 0f;
        float h = (to - from) / 2f;
        return from + h + h * MathF.Sin(2f * MathF.PI * (lifeTime + duration * offset) / duration);
    }

    /// <summary>
    /// Maps value from the initial range onto the destination range, clamped so the result never leaves it.
    /// A reversed initial range reverses the mapping; an empty one maps everything to destinationMin.
    /// </summary>
    public static float Map(float value, float initialMin, float initialMax, float destinationMin, float destinationMax) =>
        Scalar.Lerp(destinationMin, destinationMax, Scalar.InverseLerp(initialMin, initialMax, value));

    /// <summary>The vector turned counter-clockwise by angle degrees.</summary>
    public static Vector2 RotateVector(float angle, Vector2 vector)
    {
        float a = angle * Scalar.Deg2Rad;
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        return new Vector2(vector.x * cos - vector.y * sin, vector.x * sin + vector.y * cos);
    }

    /// <summary>True when a random integer 0..99 is at most chance (percent): Chance(0) is true one time in a hundred.</summary>
    public static bool Chance(float chance) => GameWorld.Current.Random.Range(0, 100) <= chance;

    /// <summary>+1 when a random integer 0..99 is at most chanceForPositive, else -1.</summary>
    public static int RandomSign(float chanceForPositive) => GameWorld.Current.Random.Range(0, 100) <= chanceForPositive ? 1 : -1;

    /// <summary>Exponential follow of a moving target over this frame's scaled time.</summary>
    public static Vector3 SmoothApproach(Vector3 pastValue, Vector3 pastTargetValue, Vector3 targetValue, float speed)
    {
        float k = speed * GameWorld.Time.DeltaTime;
        Vector3 v = (targetValue - pastTargetValue) / k;
        return targetValue - v + (pastValue - pastTargetValue + v) * MathF.Exp(-k);
    }

    /// <summary>The scalar exponential follow; also logs its working values.</summary>
    public static float SmoothApproach(float pastValue, float pastTargetValue, float targetValue, float speed)
    {
        float k = speed * GameWorld.Time.DeltaTime;
        float v = (targetValue - pastTargetValue) / k;
        float f = pastValue - pastTargetValue + v;
        float result = targetValue - v + f * MathF.Exp(-k);
        var c = CultureInfo.InvariantCulture;
        Log.Info("Target val: " + targetValue.ToString(c));
        Log.Info("Past target val: " + pastTargetValue.ToString(c));
        Log.Info("V: " + v.ToString(c));
        Log.Info("F: " + f.ToString(c));
        Log.Info("Final: " + result.ToString(c));
        return result;
    }

    /// <summary>One step of at most speed from startVal toward endVal, never past it.</summary>
    public static float SmoothApproach(float startVal, float endVal, float speed) =>
        startVal >= endVal ? MathF.Max(startVal - speed, endVal) : MathF.Min(startVal + speed, endVal);

    /// <summary>Outline of the axis-aligned rectangle centred on position, for one frame.</summary>
    public static void DebugDrawRect(Vector3 position, float width, float height, Color color)
    {
        float hw = width / 2f;
        float hh = height / 2f;
        var bl = new Vector3(position.x - hw, position.y - hh, position.z);
        var tl = new Vector3(position.x - hw, position.y + hh, position.z);
        var tr = new Vector3(position.x + hw, position.y + hh, position.z);
        var br = new Vector3(position.x + hw, position.y - hh, position.z);
        DebugLine(bl, tl, color, 0f);
        DebugLine(tl, tr, color, 0f);
        DebugLine(tr, br, color, 0f);
        DebugLine(br, bl, color, 0f);
    }

    /// <summary>A 36-segment circle starting straight above position, for one frame.</summary>
    public static void DebugDrawCircle(Vector3 position, float radius, Color color)
    {
        Vector2 offset = new(0f, radius);
        for (int i = 0; i < 36; i++)
        {
            Vector2 next = RotateVector(10f, offset);
            DebugLine(position + (Vector3)offset, position + (Vector3)next, color, 0f);
            offset = next;
        }
    }

    /// <summary>A cross of the given size at position, shown for duration seconds.</summary>
    public static void DebugDrawCross(Vector3 position, float size, Color color, float duration)
    {
        float h = size / 2f;
        DebugLine(position + new Vector3(0f, h, 0f), position - new Vector3(0f, h, 0f), color, duration);
        DebugLine(position + new Vector3(h, 0f, 0f), position - new Vector3(h, 0f, 0f), color, duration);
    }

    // Debug lines are a development-environment aid; the game's own hosts draw none.
    private static void DebugLine(Vector3 from, Vector3 to, Color color, float duration)
    {
    }

    /// <summary>(vector.x scale.x, vector.y scale.y, 0): z is always dropped.</summary>
    public static Vector3 ScaleTransformVector(Vector3 vector, Vector3 scale) => new(vector.x * scale.x, vector.y * scale.y, 0f);

    /// <summary>True when a and b are about as long and at most angleError degrees apart.</summary>
    public static bool CompareVectors(Vector3 a, Vector3 b, float angleError) =>
        Scalar.Approximately(a.Magnitude, b.Magnitude)
        && MathF.Cos(angleError * Scalar.Deg2Rad) <= Vector3.Dot(a.Normalized, b.Normalized);

    public static bool IsEqualToAnyInt(int value, int value1, int value2) => value == value1 || value == value2;

    public static bool IsEqualToAnyInt(int value, int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return Array.IndexOf(values, value) >= 0;
    }

    public static bool IsEqualToAnyInt(int value, int[] values, int oddValue) => value == oddValue || IsEqualToAnyInt(value, values);

    /// <summary>True when obj is one of objects (by identity).</summary>
    public static bool IsEqualToAnyObject(SceneObject obj, SceneObject[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (var o in objects)
            if (ReferenceEquals(o, obj))
                return true;
        return false;
    }

    /// <summary>
    /// The name between the last "/" and the last "." of a scene path ("Assets/Scenes/GamePlay.scene" gives
    /// "GamePlay"); a path without "/" is read from its start, one without an extension to its end.
    /// </summary>
    public static string GetSceneNameFromScenePath(string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        int start = scenePath.LastIndexOf('/') + 1;
        int dot = scenePath.LastIndexOf('.');
        int end = dot >= start ? dot : scenePath.Length;
        return scenePath[start..end];
    }

    /// <summary>Development pause on a condition; does nothing in the game's builds.</summary>
    public static void BreakOnBool(bool br)
    {
    }

    /// <summary>True when the point lies strictly inside the rectangle of that size centred on centre (x and y; an edge is outside).</summary>
    public static bool WithinPointRect(Vector3 point, Vector3 centre, Vector2 size) =>
        Inside(point, centre, size.x, size.y);

    /// <summary>The same test; with debug, draws a width by height rectangle on the tested point, in inColor when inside.</summary>
    public static bool WithinPointRect(Vector3 point, Vector3 centre, float width, float height, bool debug, Color color, Color inColor)
    {
        bool inside = Inside(point, centre, width, height);
        if (debug)
            DebugDrawRect(point, width, height, inside ? inColor : color);
        return inside;
    }

    private static bool Inside(Vector3 point, Vector3 centre, float width, float height)
    {
        float hw = width / 2f;
        float hh = height / 2f;
        return point.x > centre.x - hw && point.x < centre.x + hw
            && point.y > centre.y - hh && point.y < centre.y + hh;
    }

    /// <summary>LEFT and RIGHT swap, TOP and BOTTOM swap; anything else gives UNKNOWN.</summary>
    public static COLLISIONSIDE GetOppositeCollisionSide(COLLISIONSIDE side) => side switch
    {
        COLLISIONSIDE.LEFT => COLLISIONSIDE.RIGHT,
        COLLISIONSIDE.RIGHT => COLLISIONSIDE.LEFT,
        COLLISIONSIDE.TOP => COLLISIONSIDE.BOTTOM,
        COLLISIONSIDE.BOTTOM => COLLISIONSIDE.TOP,
        _ => COLLISIONSIDE.UNKNOWN,
    };
}
