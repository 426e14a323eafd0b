using System.Numerics;

namespace Tramlo.Game;

/// <summary>
/// One thing an actor knows about another: who, how it was perceived, where it is and how much of a
/// threat it is. Records are reused through their knowledge system's free list.
/// </summary>
/// <remarks>The order of records (threat first) arrives with the knowledge system's scoring; until then every record compares equal to every other.</remarks>
public class Knowledge : IComparable<Knowledge>, IEquatable<Knowledge>
{
    protected internal int _idKnowledge;
    protected internal int _idActorOwner;
    protected internal int _idActorTarget = -1;
    protected internal int _projectData = -1;
    protected internal bool _isDummyTarget;
    protected internal bool _isPlayer;
    protected internal float _age;
    protected internal float _lifeTime = -1f;
    protected internal float _threatValue;
    protected internal float _distanceSqrd = float.PositiveInfinity;
    protected internal SENSE _senseType = SENSE.INVALID;
    protected internal Vector3 _position;
    protected internal Vector3 _direction;

    public Knowledge(int idKnowledge, int idActorOwner)
    {
        _idKnowledge = idKnowledge;
        _idActorOwner = idActorOwner;
    }

    /// <summary>Back to a free record: no target, no data, never seen.</summary>
    public void Reset()
    {
        _idActorTarget = -1;
        _projectData = -1;
        _isDummyTarget = false;
        _isPlayer = false;
        _age = 0f;
        _threatValue = 0f;
        _distanceSqrd = float.PositiveInfinity;
        _lifeTime = -1f;
        _senseType = SENSE.INVALID;
        _position = Vector3.Zero;
        _direction = Vector3.Zero;
    }

    public int CompareTo(Knowledge? other) => 0;

    public bool Equals(Knowledge? other) => ReferenceEquals(this, other);

    public override bool Equals(object? obj) => obj is Knowledge other && Equals(other);

    public override int GetHashCode() => _idKnowledge;

    public static bool operator ==(Knowledge? a, Knowledge? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Knowledge? a, Knowledge? b) => !(a == b);
    public static bool operator <(Knowledge a, Knowledge b) => a.CompareTo(b) < 0;
    public static bool operator >(Knowledge a, Knowledge b) => a.CompareTo(b) > 0;
    public static bool operator <=(Knowledge a, Knowledge b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Knowledge a, Knowledge b) => a.CompareTo(b) >= 0;
}
