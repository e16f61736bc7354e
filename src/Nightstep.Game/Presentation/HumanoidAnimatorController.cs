// The controller of the game's humanoid characters (guards, and the player where it wants one): it turns the
// shared animation parameters into a procedural pose of the model's limbs: a walk cycle from the running speed, a lean into turns and dashes, an arm strike on an attack, and a fall on death that stays down.
// The pose's state advances every frame; the limbs are written only where frames are drawn.
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public sealed class HumanoidAnimatorController : CharacterAnimatorController
{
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

    public HumanoidAnimatorController(string name) : base(name)
    {
    }

    public override AnimatorPose CreatePose(Animator animator) => new HumanoidPose(this, animator.Transform);

    /// <summary>The pose state of one character.</summary>
    public sealed class HumanoidPose : CharacterPose
    {
        private readonly HumanoidAnimatorController _c;
        private float _lean;
        private float _attackTime = -1f;
        private bool _attackRight = true;

        // what the last evaluation left for the bones
        private bool _dashing;
        private float _twist;
        private float _strike = float.NaN;
        private bool _strikeRight;

        internal HumanoidPose(HumanoidAnimatorController c, Transform root) : base(root)
        {
            _c = c;
        }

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
        public float DeathProgress => FallProgress(_c.p_deathDuration);

        public bool IsAttacking => _attackTime >= 0f;

        protected override void Evaluate(Animator a, float deltaTime)
        {
            var dt = ScaledStep(a, deltaTime);

            ReadDeath(a);
            if (a.ConsumeTrigger(AnimParamHash.BeginAttack) && !IsDead)
            {
                _attackTime = 0f;
                _attackRight = a.GetFloat(AnimParamHash.Random01) < 0.5f;
            }

            if (AdvanceFall(dt))
            {
                return;
            }

            var speed = RunSpeed(a);
            _dashing = a.GetBool(AnimParamHash.IsDashing);
            Walk(dt, speed, _dashing ? 0f : Math.Clamp(speed / _c.p_fullSwingSpeed, 0f, 1f), easeRate: 10f, _c.p_strideLength);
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
            if (IsDead)
            {
                PoseFall(DeathProgress, _c.p_lyingHeight, headTurn: 15f, armPitch: -20f, armSpread: 50f, legSpread: 10f);
                return;
            }
            var arm = MathF.Sin(_phase) * _c.p_armSwing * _swing;

            SetLocalRotation(_body, 0f, 0f, 0f);
            PoseLegs(_c.p_legSwing, bob: 0.05f);
            SetLocalRotation(_torso, _lean, _twist, 0f);
            SetLocalRotation(_head, -_lean * 0.5f, _twist * 0.5f, 0f);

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
    }
}
