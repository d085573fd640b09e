/*
 * Turns a value into a tag byte and its payload, and back. Write picks the encoding from the
 * value's type, TryRead rebuilds the value from the tag, and TrySkip steps over the same bytes
 * without building anything. The two reading paths must accept the same input and end at the same
 * position, since bytes checked by one may later be decoded by the other. A new type therefore
 * needs a case in IsSupported, Write, TryRead and TrySkip alike.
 */
using System.Numerics;

namespace Garenne.Net.Protocol;

/// <summary>Encodes the typed values of calls, properties and streams: a tag byte, then the value.</summary>
internal static class ValueCodec
{
    /// <summary>
    /// Null matches none of these types, so it is unsupported, just as Write throws on it.
    /// </summary>
    public static bool IsSupported(object? value) => value is int or float or double or bool or string
        or Vector3 or int[] or Quaternion;

    /// <summary>
    /// Narrower than IsSupported: doubles, vectors, quaternions and arrays can be encoded but are
    /// not property types.
    /// </summary>
    public static bool IsPropertyTag(ValueTag tag) =>
        tag is ValueTag.Int or ValueTag.Float or ValueTag.String or ValueTag.Bool;

    public static void Write(PacketWriter w, object? value)
    {
        switch (value)
        {
            // Each case variable has a concrete type, so the call binds to the typed overload
            // below and does not recurse into this one.
            case int i: Write(w, i); break;
            case float f: Write(w, f); break;
            case double d: Write(w, d); break;
            case bool b: Write(w, b); break;
            case string s: Write(w, s); break;
            case Vector3 v: Write(w, v); break;
            case Quaternion q: Write(w, q); break;
            case int[] a: Write(w, a); break;
            default:
                throw new ArgumentException(
                    $"unsupported value type {value?.GetType().Name ?? "null"}: use int, float, double, bool, string, Vector3, Quaternion or int[]");
        }
    }

    // Typed writes for the streams: every owned view writes its state many times a second, and a
    // value passed as an object is boxed.
    public static void Write(PacketWriter w, int i)
    {
        w.WriteByte((byte)ValueTag.Int);
        w.WriteInt(i);
    }

    public static void Write(PacketWriter w, float f)
    {
        w.WriteByte((byte)ValueTag.Float);
        w.WriteFloat(f);
    }

    public static void Write(PacketWriter w, double d)
    {
        w.WriteByte((byte)ValueTag.Double);
        w.WriteDouble(d);
    }

    public static void Write(PacketWriter w, bool b)
    {
        w.WriteByte((byte)ValueTag.Bool);
        w.WriteBool(b);
    }

    public static void Write(PacketWriter w, string s)
    {
        w.WriteByte((byte)ValueTag.String);
        w.WriteString(s);
    }

    public static void Write(PacketWriter w, Vector3 v)
    {
        w.WriteByte((byte)ValueTag.Vector3);
        w.WriteVector3(v);
    }

    public static void Write(PacketWriter w, Quaternion q)
    {
        w.WriteByte((byte)ValueTag.Quaternion);
        w.WriteQuaternion(q);
    }

    public static void Write(PacketWriter w, int[] a)
    {
        // Checked before the first byte goes out, so a refused array leaves nothing half written;
        // the limit also keeps the length within the ushort cast below.
        if (a.Length > NetProtocol.MaxIntArrayLength)
        {
            throw new ArgumentException($"int array longer than {NetProtocol.MaxIntArrayLength}");
        }
        w.WriteByte((byte)ValueTag.IntArray);
        w.WriteUShort((ushort)a.Length);
        foreach (var x in a)
        {
            w.WriteInt(x);
        }
    }

    public static bool TryRead(ref PacketReader r, out object? value)
    {
        value = null;
        if (!r.TryReadByte(out var tag))
        {
            return false;
        }
        // The cast accepts any byte, so an unknown tag lands in the default case. It must fail
        // there: without knowing the type, the payload's length is unknown too.
        switch ((ValueTag)tag)
        {
            case ValueTag.Int:
                if (!r.TryReadInt(out var i)) return false;
                value = i;
                return true;
            case ValueTag.Float:
                if (!r.TryReadFloat(out var f)) return false;
                value = f;
                return true;
            case ValueTag.Double:
                if (!r.TryReadDouble(out var d)) return false;
                value = d;
                return true;
            case ValueTag.Bool:
                if (!r.TryReadBool(out var b)) return false;
                value = b;
                return true;
            case ValueTag.String:
                if (!r.TryReadString(NetProtocol.MaxStringBytes, out var s)) return false;
                value = s;
                return true;
            case ValueTag.Vector3:
                if (!r.TryReadVector3(out var v)) return false;
                value = v;
                return true;
            case ValueTag.Quaternion:
                if (!r.TryReadQuaternion(out var q)) return false;
                value = q;
                return true;
            case ValueTag.IntArray:
                // The whole payload is checked before the array is allocated, so a short message
                // cannot claim a large one: a length of 3 needs 12 more bytes.
                if (!r.TryReadUShort(out var n) || n > NetProtocol.MaxIntArrayLength || r.Remaining < n * 4) return false;
                var a = new int[n];
                for (var k = 0; k < n; k++)
                {
                    // The result can be ignored because the check above already guaranteed four
                    // bytes for each element.
                    r.TryReadInt(out a[k]);
                }
                value = a;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Checks one value's bounds without building it; the server relays the bytes as they are.</summary>
    public static bool TrySkip(ref PacketReader r, out ValueTag tag)
    {
        tag = 0;
        if (!r.TryReadByte(out var t))
        {
            return false;
        }
        // Set before the payload is checked, so tag may name a type, even an undefined one, when
        // the method returns false; use it only on true.
        tag = (ValueTag)t;
        switch (tag)
        {
            case ValueTag.Int:
            case ValueTag.Float:
                return r.TrySkip(4);
            case ValueTag.Double:
                return r.TrySkip(8);
            case ValueTag.Bool:
                // Read rather than skipped, because TryRead refuses a byte above 1 and this check
                // must refuse it too.
                return r.TryReadBool(out _);
            case ValueTag.String:
                return r.TrySkipString(NetProtocol.MaxStringBytes);
            case ValueTag.Vector3:
                // Three floats of 4 bytes; the quaternion below has four, hence 16.
                return r.TrySkip(12);
            case ValueTag.Quaternion:
                return r.TrySkip(16);
            case ValueTag.IntArray:
                // The limit is tested before multiplying, so the skip is at most 1024 * 4 = 4096
                // bytes.
                return r.TryReadUShort(out var n) && n <= NetProtocol.MaxIntArrayLength && r.TrySkip(n * 4);
            default:
                return false;
        }
    }
}
