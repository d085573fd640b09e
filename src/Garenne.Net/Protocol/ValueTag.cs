namespace Garenne.Net.Protocol;

/// <summary>Type tag in front of every value of a call, a property or a stream.</summary>
internal enum ValueTag : byte
{
    Int = 1,
    Float = 2,
    Double = 3,
    Bool = 4,
    String = 5,
    Vector3 = 6,
    IntArray = 7,
    Quaternion = 8,
}
