using Tramlo.Core;
using Tramlo.Platform;

namespace KovrinPhysics;

public sealed partial class RollingParticle
{
    /// <summary>
    /// How a particle finds and meets walls; read from and written to configuration by key. An owner
    /// that is a configuration target forwards the sub-path of these parameters to it.
    /// </summary>
    [Serializable]
    public sealed class WallCollisionParams
    {
        public const string KEY_RADIUS = "radius";
        public const string KEY_EXTRA_RADIUS = "extraRadius";
        public const string KEY_HEIGHT_ABOVE_GROUND = "heightAboveGround";
        public const string KEY_MAX_PRESERVE_SPEED_ANGLE_DEG = "maxPreserveSpeedAngleDeg";
        public const string KEY_EXTRA_BOUNCE_FORCE = "extraBounceForce";
        public const string KEY_WALL_COLLISION_LAYER_MASK = "wallCollisionLayerMask";
        public const string KEY_IS_IGNORE_MATERIAL_BOUNCE = "isIgnoreMaterialBounce";
        public const string KEY_IS_ROTATE_TO_RESULT_VEL = "isRotateToResultVel";

        /// <summary>A wall closer than this to the particle's position pushes it out, m.</summary>
        public float _radius;
        /// <summary>Added to the radius to give the length of the wall rays, m.</summary>
        public float _extraRadius;
        /// <summary>The wall rays start this far along the up axis from the position, m.</summary>
        public float _heightAboveGround;
        /// <summary>A particle meeting a wall at most this far (degrees) from the wall's direction keeps its speed.</summary>
        public float _maxPreserveSpeedAngleDeg;
        /// <summary>Extra force along the wall normal for each wall touched, N.</summary>
        public float _extraBounceForce;
        public int _wallCollisionLayerMask;
        /// <summary>True applies the wall material's bounce; false removes the velocity into the wall.</summary>
        public bool _isIgnoreMaterialBounce;
        /// <summary>After a wall contact, turn the particle's forward axis to the new velocity.</summary>
        public bool _isRotateToResultVel;

        public float _maxPreserveSpeedAngle
        {
            get => _maxPreserveSpeedAngleDeg * 0.017453292f;
            set => _maxPreserveSpeedAngleDeg = value * 57.29578f;
        }

        public void Copy(WallCollisionParams src)
        {
            if (src == null) return;
            _radius = src._radius;
            _extraRadius = src._extraRadius;
            _heightAboveGround = src._heightAboveGround;
            _maxPreserveSpeedAngleDeg = src._maxPreserveSpeedAngleDeg;
            _extraBounceForce = src._extraBounceForce;
            _wallCollisionLayerMask = src._wallCollisionLayerMask;
            _isIgnoreMaterialBounce = src._isIgnoreMaterialBounce;
            _isRotateToResultVel = src._isRotateToResultVel;
        }

        /// <summary>Sets the field whose key is the path's full text (exactly); a value that does not read leaves it as it was.</summary>
        public void SetConfigValue(ConfigData.IPath path, JsonData? value)
        {
            switch (path?._pFullPath)
            {
                case KEY_RADIUS: ConfigData.ReadFloat(value, v => _radius = v, null); break;
                case KEY_EXTRA_RADIUS: ConfigData.ReadFloat(value, v => _extraRadius = v, null); break;
                case KEY_HEIGHT_ABOVE_GROUND: ConfigData.ReadFloat(value, v => _heightAboveGround = v, null); break;
                case KEY_MAX_PRESERVE_SPEED_ANGLE_DEG: ConfigData.ReadFloat(value, v => _maxPreserveSpeedAngleDeg = v, null); break;
                case KEY_EXTRA_BOUNCE_FORCE: ConfigData.ReadFloat(value, v => _extraBounceForce = v, null); break;
                case KEY_WALL_COLLISION_LAYER_MASK: ConfigData.ReadInt(value, v => _wallCollisionLayerMask = v, null); break;
                case KEY_IS_IGNORE_MATERIAL_BOUNCE: ConfigData.ReadBool(value, v => _isIgnoreMaterialBounce = v, null); break;
                case KEY_IS_ROTATE_TO_RESULT_VEL: ConfigData.ReadBool(value, v => _isRotateToResultVel = v, null); break;
            }
        }

        /// <summary>The field whose key is the path's full text, as JSON; null for any other path.</summary>
        public JsonData? GetConfigValue(ConfigData.IPath path) => path?._pFullPath switch
        {
            KEY_RADIUS => _radius,
            KEY_EXTRA_RADIUS => _extraRadius,
            KEY_HEIGHT_ABOVE_GROUND => _heightAboveGround,
            KEY_MAX_PRESERVE_SPEED_ANGLE_DEG => _maxPreserveSpeedAngleDeg,
            KEY_EXTRA_BOUNCE_FORCE => _extraBounceForce,
            KEY_WALL_COLLISION_LAYER_MASK => new JsonData(_wallCollisionLayerMask),
            KEY_IS_IGNORE_MATERIAL_BOUNCE => new JsonData(_isIgnoreMaterialBounce),
            KEY_IS_ROTATE_TO_RESULT_VEL => new JsonData(_isRotateToResultVel),
            _ => null,
        };
    }
}
