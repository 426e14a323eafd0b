using System.Globalization;
using System.Text;

namespace Tramlo.Core;

/// <summary>A polynomial in x made of segments (multiplier × x to an integer or float power) set in the
/// scene data, with a text description for the scene editor.</summary>
[Serializable]
public sealed class FunctionOfX
{
    [Serializable]
    public sealed class FunctionSegment
    {
        public float _multiplier;
        public int _powerInt;
        public bool _doUsePowerFloat;
        public float _powerFloat;

        internal float Power => _doUsePowerFloat ? _powerFloat : _powerInt;
    }

    /// <summary>Marks the description field, which only the scene editor shows.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class FunctionOfXDescriptionAttribute : Attribute { }

    public FunctionSegment?[]? _segments;

    [FunctionOfXDescription]
    public string _functionDescriptionString = "";

    // Scratch values of the last Run: the sum, the current power, the term index and the loop counter.
    public float returnValue;
    public float tempPow;
    public int x;
    public int y;

    /// <summary>The sum of the terms at <paramref name="forX"/>; an integer power of 0 or less counts as 1.</summary>
    public float Run(float forX)
    {
        returnValue = 0f;
        if (_segments == null) return returnValue;
        for (x = 0; x < _segments.Length; x++)
        {
            FunctionSegment? segment = _segments[x];
            if (segment == null) continue;
            if (segment._doUsePowerFloat)
            {
                tempPow = segment._powerFloat == 0f ? 1f
                    : segment._powerFloat == 1f ? forX
                    : MathF.Pow(forX, segment._powerFloat);
            }
            else
            {
                tempPow = 1f;
                for (y = 0; y < segment._powerInt; y++) tempPow *= forX;
            }
            returnValue += segment._multiplier * tempPow;
        }
        return returnValue;
    }

    /// <summary>The polynomial as text, highest power first ("2x^2 -3x + 1"); "0" for no terms.
    /// Sorts <paramref name="segments"/> in place.</summary>
    public static string MakeFunctionDescriptionString(FunctionSegment?[]? segments)
    {
        if (segments == null || segments.Length == 0) return "0";
        Array.Sort(segments, sortSegmentByPower);
        var text = new StringBuilder();
        for (int i = 0; i < segments.Length; i++)
        {
            FunctionSegment? segment = segments[i];
            if (segment == null) continue;
            float power = segment.Power;
            if (i > 0 && segment._multiplier >= 0f) text.Append("+ ");
            if (segment._multiplier != 1f || power == 0f)
                text.Append(segment._multiplier.ToString("G7", CultureInfo.InvariantCulture));
            if (power != 0f)
            {
                text.Append('x');
                if (power != 1f)
                {
                    text.Append('^').Append(segment._doUsePowerFloat
                        ? segment._powerFloat.ToString("G7", CultureInfo.InvariantCulture)
                        : segment._powerInt.ToString(CultureInfo.InvariantCulture));
                }
            }
            if (i != segments.Length - 1) text.Append(' ');
        }
        return text.ToString();
    }

    /// <summary>Highest power first, absent segments last.</summary>
    public static int sortSegmentByPower(FunctionSegment? segA, FunctionSegment? segB)
    {
        if (segA == null) return segB == null ? 0 : 1;
        if (segB == null) return -1;
        return segB.Power.CompareTo(segA.Power);
    }
}
