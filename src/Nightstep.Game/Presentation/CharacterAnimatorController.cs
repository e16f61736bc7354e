// What the controllers of the game's two-legged characters share: the animation parameters the character
// components set, the bone paths of the procedural models, and a pose base with the walk cycle, the
// death trigger and the fall that stays down. Each controller keeps its own tuning and its own moves.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public abstract class CharacterAnimatorController : AnimatorController
{
    // Bone paths under the animator's entity.
    public const string BodyPath = "Body";
    public const string TorsoPath = "Body/Torso";
    public const string HeadPath = "Body/Torso/Head";
    public const string ArmLPath = "Body/Torso/ArmL";
    public const string ArmRPath = "Body/Torso/ArmR";
    public const string LegLPath = "Body/LegL";
    public const string LegRPath = "Body/LegR";

    /// <summary>Declares the parameters every character's components set; a controller adds its own after them.</summary>
    protected CharacterAnimatorController(string name)
    {
        Name = name;
        AddParameter(nameof(AnimParamHash.RunSpeed), AnimatorParameterType.Float);
        AddParameter(nameof(AnimParamHash.IsDashing), AnimatorParameterType.Bool);
        AddParameter(nameof(AnimParamHash.RemainingTurnAngle), AnimatorParameterType.Float);
        AddParameter(nameof(AnimParamHash.BeginAttack), AnimatorParameterType.Trigger);
        AddParameter(nameof(AnimParamHash.Random01), AnimatorParameterType.Float);
        AddParameter(nameof(AnimParamHash.Death), AnimatorParameterType.Trigger);
        AddParameter(nameof(AnimParamHash.ForwardVector), AnimatorParameterType.Float);
        AddParameter(nameof(AnimParamHash.AnimSpeedMult), AnimatorParameterType.Float, 1f);
        AddParameter(nameof(AnimParamHash.RunSpeedAlongForward), AnimatorParameterType.Float);
        AddParameter(nameof(AnimParamHash.TurnSpeed), AnimatorParameterType.Float);
    }

    /// <summary>The pose state of one character: its bones, where it is in its stride, and its fall.</summary>
    public abstract class CharacterPose : AnimatorPose
    {
        protected readonly Transform? _body, _torso, _head, _armL, _armR, _legL, _legR;
        protected readonly Vector3 _bodyRest;
        protected float _phase;
        protected float _swing;
        protected float _deathTime = -1f;
        protected float _fallSign = 1f;

        protected CharacterPose(Transform root)
        {
            _body = root.Find(BodyPath);
            _torso = root.Find(TorsoPath);
            _head = root.Find(HeadPath);
            _armL = root.Find(ArmLPath);
            _armR = root.Find(ArmRPath);
            _legL = root.Find(LegLPath);
            _legR = root.Find(LegRPath);
            _bodyRest = _body?.LocalPosition ?? Vector3.Zero;
        }

        public bool IsDead => _deathTime >= 0f;

        /// <summary>The frame's step at the animator's speed multiplier (one of 0 or less plays at normal speed).</summary>
        protected static float ScaledStep(Animator a, float deltaTime)
        {
            var mult = a.GetFloat(AnimParamHash.AnimSpeedMult);
            return deltaTime * (mult > 0f ? mult : 1f);
        }

        /// <summary>Consumes the death trigger; the first starts the fall, away from the killer's push.</summary>
        protected void ReadDeath(Animator a)
        {
            if (a.ConsumeTrigger(AnimParamHash.Death) && _deathTime < 0f)
            {
                _deathTime = 0f;
                _fallSign = a.GetFloat(AnimParamHash.ForwardVector) >= 0f ? 1f : -1f;
            }
        }

        /// <summary>Moves the fall on by <paramref name="dt"/>; false while the character still stands.</summary>
        protected bool AdvanceFall(float dt)
        {
            if (_deathTime < 0f)
            {
                return false;
            }
            _deathTime += dt;
            return true;
        }

        /// <summary>0 before death, rising to 1 once the body lies on the floor after <paramref name="duration"/> seconds.</summary>
        protected float FallProgress(float duration) =>
            _deathTime < 0f ? 0f : Math.Clamp(_deathTime / Math.Max(duration, 1e-3f), 0f, 1f);

        /// <summary>The running speed the character's components set (they set its square).</summary>
        protected static float RunSpeed(Animator a) => MathF.Sqrt(MathF.Max(0f, a.GetFloat(AnimParamHash.RunSpeed)));

        /// <summary>Eases the limbs' swing towards <paramref name="targetSwing"/> and moves the stride on by the distance walked.</summary>
        protected void Walk(float dt, float speed, float targetSwing, float easeRate, float strideLength)
        {
            _swing += (targetSwing - _swing) * Math.Clamp(dt * easeRate, 0f, 1f);
            _phase += dt * speed / strideLength * MathF.Tau;
            if (_phase > MathF.Tau * 64f)
            {
                _phase -= MathF.Tau * 64f;
            }
        }

        /// <summary>The legs swung by the stride and the body lifted by <paramref name="bob"/> at each step.</summary>
        protected void PoseLegs(float legSwing, float bob)
        {
            var leg = MathF.Sin(_phase) * legSwing * _swing;
            SetLocalRotation(_legL, leg, 0f, 0f);
            SetLocalRotation(_legR, -leg, 0f, 0f);
            if (_body is not null)
            {
                _body.LocalPosition = _bodyRest + new Vector3(0f, MathF.Abs(MathF.Cos(_phase)) * bob * _swing, 0f);
            }
        }

        /// <summary>
        /// The fall at <paramref name="t"/> (0 to 1, eased): the body tips over onto the floor, lifted to
        /// <paramref name="lyingHeight"/>, the head turned aside and the limbs splayed by the given angles.
        /// </summary>
        protected void PoseFall(float t, float lyingHeight, float headTurn, float armPitch, float armSpread, float legSpread)
        {
            var eased = 1f - (1f - t) * (1f - t);
            if (_body is not null)
            {
                _body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _fallSign * 90f * eased * (MathF.PI / 180f));
                _body.LocalPosition = _bodyRest + new Vector3(0f, lyingHeight * eased, 0f);
            }
            SetLocalRotation(_torso, 0f, 0f, 0f);
            SetLocalRotation(_head, 0f, headTurn * eased, 0f);
            SetLocalRotation(_armL, armPitch * eased, 0f, -armSpread * eased);
            SetLocalRotation(_armR, armPitch * eased, 0f, armSpread * eased);
            SetLocalRotation(_legL, 0f, 0f, -legSpread * eased);
            SetLocalRotation(_legR, 0f, 0f, legSpread * eased);
        }

        protected static void SetLocalRotation(Transform? t, float x, float y, float z)
        {
            if (t is not null)
            {
                t.LocalRotation = Engine.Mathematics.Rotation.Euler(x, y, z);
            }
        }
    }
}
