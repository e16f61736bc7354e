// The controller of the game's humanoid characters (guards, and the player where it wants one): it declares the
// shared animation parameters and turns them into a procedural pose of the model's limbs: a walk cycle from the
// running speed, a lean into turns and dashes, an arm strike on an attack, and a fall on death that stays down.
// The pose's state advances every frame; the limbs are written only where frames are drawn.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public sealed class HumanoidAnimatorController : AnimatorController
{
    // Bone paths under the animator's entity.
    public const string BodyPath = "Body";
    public const string TorsoPath = "Body/Torso";
    public const string HeadPath = "Body/Torso/Head";
    public const string ArmLPath = "Body/Torso/ArmL";
    public const string ArmRPath = "Body/Torso/ArmR";
    public const string LegLPath = "Body/LegL";
    public const string LegRPath = "Body/LegR";

    /// <summary>Units walked per full stride cycle (two steps).</summary>
    public float p_strideLength = 1.6f;
    /// <summary>Speed (units per second) at which the limbs swing fully.</summary>
    public float p_fullSwingSpeed = 4f;
    public float p_legSwing = 35f;
    public float p_armSwing = 30f;
    public float p_attackDuration = 0.3f;
    public float p_deathDuration = 0.55f;
    /// <summary>Height of the body's pivot once it lies on the floor (half the body's thickness).</summary>
    public float p_lyingHeight = 0.16f;

    public HumanoidAnimatorController(string name)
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

    public override AnimatorPose CreatePose(Animator animator) => new HumanoidPose(this, animator.Transform);

    /// <summary>The pose state of one character.</summary>
    public sealed class HumanoidPose : AnimatorPose
    {
        private readonly HumanoidAnimatorController _c;
        private readonly Transform? _body, _torso, _head, _armL, _armR, _legL, _legR;
        private readonly Vector3 _bodyRest;
        private float _phase;
        private float _swing;
        private float _lean;
        private float _attackTime = -1f;
        private bool _attackRight = true;
        private float _deathTime = -1f;
        private float _fallSign = 1f;

        // what the last evaluation left for the bones
        private bool _dashing;
        private float _twist;
        private float _strike = float.NaN;
        private bool _strikeRight;

        internal HumanoidPose(HumanoidAnimatorController c, Transform root)
        {
            _c = c;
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

        /// <summary>Standing and idle again: a body reused from the pool gets up.</summary>
        protected override void Restart()
        {
            _deathTime = -1f;
            _attackTime = -1f;
            _swing = 0f;
            _lean = 0f;
            _phase = 0f;
            _strike = float.NaN;
        }

        /// <summary>0 before death, rising to 1 once the body lies on the floor.</summary>
        public float DeathProgress => _deathTime < 0f ? 0f : Math.Clamp(_deathTime / Math.Max(_c.p_deathDuration, 1e-3f), 0f, 1f);

        public bool IsAttacking => _attackTime >= 0f;

        protected override void Evaluate(Animator a, float deltaTime)
        {
            var mult = a.GetFloat(AnimParamHash.AnimSpeedMult);
            var dt = deltaTime * (mult > 0f ? mult : 1f);

            if (a.ConsumeTrigger(AnimParamHash.Death) && _deathTime < 0f)
            {
                _deathTime = 0f;
                _fallSign = a.GetFloat(AnimParamHash.ForwardVector) >= 0f ? 1f : -1f;
            }
            if (a.ConsumeTrigger(AnimParamHash.BeginAttack) && _deathTime < 0f)
            {
                _attackTime = 0f;
                _attackRight = a.GetFloat(AnimParamHash.Random01) < 0.5f;
            }

            if (_deathTime >= 0f)
            {
                _deathTime += dt;
                return;
            }

            var speed = MathF.Sqrt(MathF.Max(0f, a.GetFloat(AnimParamHash.RunSpeed)));
            _dashing = a.GetBool(AnimParamHash.IsDashing);
            var targetSwing = _dashing ? 0f : Math.Clamp(speed / _c.p_fullSwingSpeed, 0f, 1f);
            _swing += (targetSwing - _swing) * Math.Clamp(dt * 10f, 0f, 1f);
            _phase += dt * speed / _c.p_strideLength * MathF.Tau;
            if (_phase > MathF.Tau * 64f)
            {
                _phase -= MathF.Tau * 64f;
            }
            var targetLean = _dashing ? 35f : 6f * _swing;
            _lean += (targetLean - _lean) * Math.Clamp(dt * 12f, 0f, 1f);
            _twist = Math.Clamp(a.GetFloat(AnimParamHash.RemainingTurnAngle) * 0.25f, -20f, 20f);

            _strike = float.NaN;
            if (_attackTime >= 0f)
            {
                _attackTime += dt;
                var t = _attackTime / Math.Max(_c.p_attackDuration, 1e-3f);
                // raise above the head, then strike down in front (negative angles swing the arm forward)
                _strike = t < 0.35f ? -170f * (t / 0.35f) : -170f + 110f * MathF.Min(1f, (t - 0.35f) / 0.4f);
                _strikeRight = _attackRight;
                if (t >= 1.25f)
                {
                    _attackTime = -1f;
                }
            }
        }

        /// <summary>Writes the limbs of the state <see cref="Evaluate"/> left: the fall, or the walk with its swings and strike.</summary>
        protected override void Apply()
        {
            if (_deathTime >= 0f)
            {
                PoseDeath();
                return;
            }
            var s = MathF.Sin(_phase);
            var leg = s * _c.p_legSwing * _swing;
            var arm = s * _c.p_armSwing * _swing;

            SetLocalRotation(_body, 0f, 0f, 0f);
            if (_body is not null)
            {
                _body.LocalPosition = _bodyRest + new Vector3(0f, MathF.Abs(MathF.Cos(_phase)) * 0.05f * _swing, 0f);
            }
            SetLocalRotation(_torso, _lean, _twist, 0f);
            SetLocalRotation(_head, -_lean * 0.5f, _twist * 0.5f, 0f);
            SetLocalRotation(_legL, leg, 0f, 0f);
            SetLocalRotation(_legR, -leg, 0f, 0f);

            var armL = -arm;
            var armR = arm;
            if (_dashing)
            {
                armL = armR = 70f; // swept back
            }
            if (!float.IsNaN(_strike))
            {
                if (_strikeRight)
                {
                    armR = _strike;
                }
                else
                {
                    armL = _strike;
                }
            }
            SetLocalRotation(_armL, armL, 0f, -6f);
            SetLocalRotation(_armR, armR, 0f, 6f);
        }

        private void PoseDeath()
        {
            var t = DeathProgress;
            var eased = 1f - (1f - t) * (1f - t);
            if (_body is not null)
            {
                _body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _fallSign * 90f * eased * (MathF.PI / 180f));
                _body.LocalPosition = _bodyRest + new Vector3(0f, _c.p_lyingHeight * eased, 0f);
            }
            SetLocalRotation(_torso, 0f, 0f, 0f);
            SetLocalRotation(_head, 0f, 15f * eased, 0f);
            SetLocalRotation(_armL, -20f * eased, 0f, -50f * eased);
            SetLocalRotation(_armR, -20f * eased, 0f, 50f * eased);
            SetLocalRotation(_legL, 0f, 0f, -10f * eased);
            SetLocalRotation(_legR, 0f, 0f, 10f * eased);
        }

        private static void SetLocalRotation(Transform? t, float x, float y, float z)
        {
            if (t is not null)
            {
                t.LocalRotation = Engine.Mathematics.Rotation.Euler(x, y, z);
            }
        }
    }
}
