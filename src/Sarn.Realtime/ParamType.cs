namespace Sarn.Realtime;

/// <summary>Value types a <see cref="ParamObject"/> can hold. The numbers are the wire type tags.</summary>
public enum ParamType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    ByteArray = 9,
    BoolArray = 10,
    ShortArray = 11,
    IntArray = 12,
    LongArray = 13,
    FloatArray = 14,
    DoubleArray = 15,
    StringArray = 16,
    ParamObject = 17,
    ParamObjectArray = 18,
}
