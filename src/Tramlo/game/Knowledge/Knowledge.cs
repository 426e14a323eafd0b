using System.Numerics;

namespace Tramlo.Game;

/// <summary>
/// One thing an actor knows about another: who, how it was perceived, where it is and how much of a
/// threat it is. Records are reused through their knowledge system's free list.
/// </summary>
/// <remarks>
/// Two records are equal when they have the same knowledge id. They order best first: the higher
/// threat, then the lower sense, then the nearer, then the smaller knowledge id; so a known list
/// sorted ascending has the best threat at its front and no two records ever tie.
/// </remarks>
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

    public int CompareTo(Knowledge? other)
    {
        if (other is null) return 1;
        if (_idKnowledge == other._idKnowledge) return 0;
        // float.CompareTo keeps the order total even for a threat that is not a number (it goes last).
        var byThreat = other._threatValue.CompareTo(_threatValue);
        if (byThreat != 0) return byThreat;
        if (_senseType != other._senseType) return (int)_senseType - (int)other._senseType;
        var byDistance = _distanceSqrd.CompareTo(other._distanceSqrd);
        if (byDistance != 0) return byDistance;
        return _idKnowledge.CompareTo(other._idKnowledge);
    }

    public bool Equals(Knowledge? other) => other is not null && _idKnowledge == other._idKnowledge;

    public override bool Equals(object? obj) => obj is Knowledge other && Equals(other);

    public override int GetHashCode() => _idKnowledge;

    public static bool operator ==(Knowledge? a, Knowledge? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Knowledge? a, Knowledge? b) => !(a == b);
    public static bool operator <(Knowledge a, Knowledge b) => a.CompareTo(b) < 0;
    public static bool operator >(Knowledge a, Knowledge b) => a.CompareTo(b) > 0;
    public static bool operator <=(Knowledge a, Knowledge b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Knowledge a, Knowledge b) => a.CompareTo(b) >= 0;
}
