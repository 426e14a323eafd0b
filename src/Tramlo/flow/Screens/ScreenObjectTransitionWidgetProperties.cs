using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// One named set of a transition widget's settings: for the tween in and the tween out, which
/// channels (colour, local position, local scale) it animates, from what to what, after which delay,
/// over how long and along which curve. A channel's length is its delay + its additional delay + its
/// duration. The additional delays are set at run time, for example to stagger the elements of a list.
/// </summary>
[Serializable]
public sealed class ScreenObjectTransitionWidgetProperties
{
    public string setName = "Default";
    public bool autoTweenInOnScreenTransition = true;
    public bool autoTweenOutOnScreenTransition = true;
    public bool setFullAlphaBeforeTweenIn = true;
    public bool setZeroAlphaAfterTweenOut = true;

    public bool adjustsPositionIn;
    public bool adjustsPositionOut;
    public Vector3 onScreenLocalPosStart;
    public Vector3 onScreenLocalPosEnd;
    public Vector3 offScreenLocalPosStart;
    public Vector3 offScreenLocalPosEnd;
    /// <summary>When set, their local positions replace the four vectors above in the tween steps.</summary>
    public Transform? onScreenLocalTransformStart;
    public Transform? onScreenLocalTransformEnd;
    public Transform? offScreenLocalTransformStart;
    public Transform? offScreenLocalTransformEnd;
    public Easing.EaseType onPositionEasing = Easing.EaseType.Linear;
    public Easing.EaseType offPositionEasing = Easing.EaseType.Linear;
    public float positionInDelay;
    public float positionInDuration = 0.5f;
    public float positionOutDelay;
    public float positionOutDuration = 0.5f;

    public bool adjustsColorIn;
    public bool adjustsColorOut;
    public Color onColorStart = new(1f, 1f, 1f, 0f);
    public Color onColorEnd = new(1f, 1f, 1f, 1f);
    public Color offColorStart = new(1f, 1f, 1f, 1f);
    public Color offColorEnd = new(1f, 1f, 1f, 0f);
    public Easing.EaseType onColorEasing = Easing.EaseType.Linear;
    public Easing.EaseType offColorEasing = Easing.EaseType.Linear;
    public float colorInDelay;
    public float colorInDuration = 0.5f;
    public float colorOutDelay;
    public float colorOutDuration = 0.5f;

    public bool adjustsScaleIn;
    public bool adjustsScaleOut;
    public Vector3 onScreenLocalScaleStart;
    public Vector3 onScreenLocalScaleEnd;
    public Vector3 offScreenLocalScaleStart;
    public Vector3 offScreenLocalScaleEnd;
    public Easing.EaseType onScaleEasing = Easing.EaseType.Linear;
    public Easing.EaseType offScaleEasing = Easing.EaseType.Linear;
    public float scaleInDelay;
    public float scaleInDuration = 0.5f;
    public float scaleOutDelay;
    public float scaleOutDuration = 0.5f;

    // The set's own start instants: kept for the set's users; the widget keeps its own.
    private float _tweenPosStartTime, _tweenColStartTime, _tweenScaleStartTime;
    private float _additionalDelayPosIn, _additionalDelayPosOut;
    private float _additionalDelayColorIn, _additionalDelayColorOut;
    private float _additionalDelayScaleIn, _additionalDelayScaleOut;

    public float _pTweenPosStartTime { get => _tweenPosStartTime; set => _tweenPosStartTime = value; }
    public float _pTweenColStartTime { get => _tweenColStartTime; set => _tweenColStartTime = value; }
    public float _pTweenScaleStartTime { get => _tweenScaleStartTime; set => _tweenScaleStartTime = value; }

    public float _pAdditionalDelayPosIn { get => _additionalDelayPosIn; set => _additionalDelayPosIn = value; }
    public float _pAdditionalDelayPosOut { get => _additionalDelayPosOut; set => _additionalDelayPosOut = value; }
    public float _pAdditionalDelayColorIn { get => _additionalDelayColorIn; set => _additionalDelayColorIn = value; }
    public float _pAdditionalDelayColorOut { get => _additionalDelayColorOut; set => _additionalDelayColorOut = value; }
    public float _pAdditionalDelayScaleIn { get => _additionalDelayScaleIn; set => _additionalDelayScaleIn = value; }
    public float _pAdditionalDelayScaleOut { get => _additionalDelayScaleOut; set => _additionalDelayScaleOut = value; }

    /// <summary>The longest enabled in-channel (delay + additional delay + duration); 0 when none is enabled.</summary>
    public float TweenInLength()
    {
        var length = 0f;
        if (adjustsColorIn) length = MathF.Max(length, colorInDelay + _additionalDelayColorIn + colorInDuration);
        if (adjustsPositionIn) length = MathF.Max(length, positionInDelay + _additionalDelayPosIn + positionInDuration);
        if (adjustsScaleIn) length = MathF.Max(length, scaleInDelay + _additionalDelayScaleIn + scaleInDuration);
        return length;
    }

    /// <summary>The longest enabled out-channel (delay + additional delay + duration); 0 when none is enabled.</summary>
    public float TweenOutLength()
    {
        var length = 0f;
        if (adjustsColorOut) length = MathF.Max(length, colorOutDelay + _additionalDelayColorOut + colorOutDuration);
        if (adjustsPositionOut) length = MathF.Max(length, positionOutDelay + _additionalDelayPosOut + positionOutDuration);
        if (adjustsScaleOut) length = MathF.Max(length, scaleOutDelay + _additionalDelayScaleOut + scaleOutDuration);
        return length;
    }
}
