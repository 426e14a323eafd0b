using Tramlo.Core;

namespace KovrinVehicle;

public partial class CarStats
{
    /// <summary>One moment of a simulated run: time (s), distance travelled (m) and speed (m/s). Arithmetic on a missing point gives none.</summary>
    [Serializable]
    public sealed class Point
    {
        public float _time;
        public float _pos;
        public float _speed;

        public Point() { }

        public Point(float time, float pos, float speed)
        {
            _time = time;
            _pos = pos;
            _speed = speed;
        }

        public Point(float all) : this(all, all, all) { }

        public Point(Point? other)
        {
            if (other == null) return;
            _time = other._time;
            _pos = other._pos;
            _speed = other._speed;
        }

        /// <summary>By type: 0 time, 1 position, 2 speed; −1 for any other type, to which writes do nothing.</summary>
        public float this[int type]
        {
            get => type switch
            {
                TIME_TYPE => _time,
                POS_TYPE => _pos,
                SPEED_TYPE => _speed,
                _ => -1f,
            };
            set
            {
                switch (type)
                {
                    case TIME_TYPE: _time = value; break;
                    case POS_TYPE: _pos = value; break;
                    case SPEED_TYPE: _speed = value; break;
                }
            }
        }

        public static Point? operator +(Point? a, Point? b) =>
            a == null || b == null ? null : new Point(a._time + b._time, a._pos + b._pos, a._speed + b._speed);

        public static Point? operator -(Point? a, Point? b) =>
            a == null || b == null ? null : new Point(a._time - b._time, a._pos - b._pos, a._speed - b._speed);

        public static Point? operator *(Point? a, float k) => a == null ? null : new Point(a._time * k, a._pos * k, a._speed * k);

        public static Point? operator *(float k, Point? a) => a * k;

        public static Point? operator /(Point? a, float k) => a == null ? null : new Point(a._time / k, a._pos / k, a._speed / k);

        /// <summary>
        /// The point whose <paramref name="inValueType"/> field is <paramref name="inValue"/>, with the other
        /// two on the straight line through a and b (not clamped); none when a or b is missing. Two points
        /// with the same key give a's other values (the line has no slope to follow).
        /// </summary>
        public static Point? Lerp(Point? a, Point? b, float inValue, int inValueType)
        {
            if (a == null || b == null || (uint)inValueType > SPEED_TYPE) return null;
            var result = new Point();
            result[inValueType] = inValue;
            float ka = a[inValueType], kb = b[inValueType];
            for (var j = 0; j < 2; j++)
            {
                var other = OTHER_TYPE[inValueType, j];
                result[other] = ka == kb ? a[other] : MathHelper.Lerp(ka, a[other], kb, b[other], inValue);
            }
            return result;
        }
    }

    /// <summary>A run as three tables: at the recorded times, at even steps of distance and at even steps of speed.</summary>
    [Serializable]
    public sealed class DataSet
    {
        public Point[]? _byTime;
        public Point[]? _byPos;
        public Point[]? _bySpeed;

        public int Length => _byTime?.Length ?? 0;

        public Point? Start => Length > 0 ? _byTime![0] : null;

        public Point? End => Length > 0 ? _byTime![^1] : null;

        /// <summary>The average step between recorded points; a zero point for one entry, none for none.</summary>
        public Point? Step => Length switch
        {
            0 => null,
            1 => new Point(0f),
            _ => (End - Start) / (Length - 1),
        };

        /// <summary>By type: 0 the time table, 1 the position table, 2 the speed table; none for any other.</summary>
        public Point[]? this[int type]
        {
            get => type switch
            {
                TIME_TYPE => _byTime,
                POS_TYPE => _byPos,
                SPEED_TYPE => _bySpeed,
                _ => null,
            };
            set
            {
                switch (type)
                {
                    case TIME_TYPE: _byTime = value; break;
                    case POS_TYPE: _byPos = value; break;
                    case SPEED_TYPE: _bySpeed = value; break;
                }
            }
        }
    }
}
