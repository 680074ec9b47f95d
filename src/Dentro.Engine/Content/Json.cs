using System.Text.Json;

namespace Dentro.Engine.Content;

/// <summary>Small readers of number lists shared by the document keys and the field values.</summary>
internal static class Json
{
    /// <summary>Reads a list of <paramref name="min"/>..dest.Length finite numbers into <paramref name="dest"/>.</summary>
    public static bool TryReadFloats(JsonElement v, int min, Span<float> dest, out int count)
    {
        count = 0;
        if (v.ValueKind != JsonValueKind.Array)
            return false;
        foreach (var item in v.EnumerateArray())
        {
            if (count >= dest.Length || item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out dest[count]) || !float.IsFinite(dest[count]))
                return false;
            count++;
        }
        return count >= min;
    }

    /// <summary>[x,y] (z from <paramref name="z"/>) or [x,y,z].</summary>
    public static bool TryReadVector3(JsonElement v, float z, out Vector3 result)
    {
        Span<float> f = stackalloc float[3];
        f[2] = z;
        bool ok = TryReadFloats(v, 2, f, out _);
        result = ok ? new Vector3(f[0], f[1], f[2]) : default;
        return ok;
    }

    /// <summary>A number of degrees about z, [x,y,z] euler degrees or [x,y,z,w] as a quaternion.</summary>
    public static bool TryReadRotation(JsonElement v, out Quaternion result)
    {
        result = Quaternion.Identity;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float z) && float.IsFinite(z))
        {
            result = Quaternion.Euler(0f, 0f, z);
            return true;
        }
        Span<float> f = stackalloc float[4];
        if (!TryReadFloats(v, 3, f, out int n))
            return false;
        result = n == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        return true;
    }
}
