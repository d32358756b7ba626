using System.Buffers.Binary;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// An integer array kept under one preference key as a string: a marker byte 1 (32-bit
/// integers), then each value's four bytes, least significant first, all in standard Base64.
/// </summary>
public static class IntArrayPrefs
{
    private const byte Int32Marker = 1;

    public static string Encode(int[] values)
    {
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = Int32Marker;
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Stores the array; false when encoding or storing failed (nothing is logged).</summary>
    public static bool SetIntArray(PreferenceStore store, string key, int[] values)
    {
        try
        {
            store.SetString(key, Encode(values));
            return true;
        }
        // What encoding a huge array or the setter can throw; the caller only learns "not stored".
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException or OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The stored values, or an empty array when the key is absent or its value is refused
    /// (refusals are logged).</summary>
    public static int[] GetIntArray(PreferenceStore store, string key)
    {
        if (!store.HasKey(key)) return Array.Empty<int>();
        // A value of another type is reported by the store, in its one line.
        if (!store.TryGetString(key, out var text)) return Array.Empty<int>();
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            // Text that is not Base64 is as unusable as a wrong length.
            RefusedValues.Say(store, key, "Corrupt preference file for " + key + store.About(key));
            return Array.Empty<int>();
        }
        int l = bytes.Length;
        if (l == 0 || (l - 1) % 4 != 0)
        {
            RefusedValues.Say(store, key, "Corrupt preference file for " + key + store.About(key));
            return Array.Empty<int>();
        }
        if (bytes[0] != Int32Marker)
        {
            RefusedValues.Say(store, key, key + " is not a " + "Int32" + " array" + store.About(key));
            return Array.Empty<int>();
        }
        var values = new int[(l - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i));
        return values;
    }
}
