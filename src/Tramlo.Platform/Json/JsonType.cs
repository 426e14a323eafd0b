namespace Tramlo.Platform;

/// <summary>
/// The kind of a <see cref="JsonData"/> node. Messages that name a kind use these member names.
/// <see cref="None"/> is an untyped node: it becomes an object or an array when first used as one.
/// </summary>
public enum JsonType : byte
{
    None,
    Object,
    Array,
    String,
    Int,
    Long,
    Double,
    Boolean,
}
