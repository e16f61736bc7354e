// The controller of the brawler, the heavy the utility AI drives: a slow, heavy walk, and a two-handed overhead
// swing whose wind-up is slow and plain to see (the club rises behind the head), a slam, and a recovery; a fall on
// death that stays down.
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public sealed class BrawlerAnimatorController : AnimatorController
{
    public const string BodyPath = "Body";
    public const string TorsoPath = "Body/Torso";
    public const string HeadPath = "Body/Torso/Head";
    public const string ArmLPath = "Body/Torso/ArmL";
    public const string ArmRPath = "Body/Torso/ArmR";
    public const string LegLPath = "Body/LegL";
    public const string LegRPath = "Body/LegR";

    /// <summary>Float, the brawler's own: 0 at rest, 0 to 1 through the wind-up, 1 to 2 the slam, 2 to 3 the recovery.</summary>
    public static readonly int SwingProgress = AnimatorHash.StringToHash(nameof(SwingProgress));

    public float p_strideLength = 1.3f;
    public float p_fullSwingSpeed = 3.5f;
    public float p_legSwing = 28f;
    public float p_armSwing = 18f;
    public float p_deathDuration = 0.7f;
    public float p_lyingHeight = 0.28f;

    public BrawlerAnimatorController(string name)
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
        AddParameter(nameof(SwingProgress), AnimatorParameterType.Float);
    }

    public override AnimatorPose CreatePose(Animator animator) => new BrawlerPose(this, animator.Transform);

    public sealed class BrawlerPose : AnimatorPose
    {
        private readonly BrawlerAnimatorController _c;
        private readonly Transform? _body, _torso, _head, _armL, _armR, _legL, _legR;
        private readonly Vector3 _bodyRest;
        private float _phase;
        private float _swing;
        private float _deathTime = -1f;
        private float _fallSign = 1f;
        private float _progress;

        internal BrawlerPose(BrawlerAnimatorController c, Transform root)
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

        protected override void Evaluate(Animator a, float deltaTime)
        {
            var mult = a.GetFloat(AnimParamHash.AnimSpeedMult);
            var dt = deltaTime * (mult > 0f ? mult : 1f);
            a.ConsumeTrigger(AnimParamHash.BeginAttack); // the swing is shown from its progress, not from the trigger
            if (a.ConsumeTrigger(AnimParamHash.Death) && _deathTime < 0f)
            {
                _deathTime = 0f;
                _fallSign = a.GetFloat(AnimParamHash.ForwardVector) >= 0f ? 1f : -1f;
            }
            if (_deathTime >= 0f)
            {
                _deathTime += dt;
                return;
            }

            var speed = MathF.Sqrt(MathF.Max(0f, a.GetFloat(AnimParamHash.RunSpeed)));
            _swing += (Math.Clamp(speed / _c.p_fullSwingSpeed, 0f, 1f) - _swing) * Math.Clamp(dt * 8f, 0f, 1f);
            _phase += dt * speed / _c.p_strideLength * MathF.Tau;
            if (_phase > MathF.Tau * 64f)
            {
                _phase -= MathF.Tau * 64f;
            }
            _progress = a.GetFloat(SwingProgress);
        }

        /// <summary>Writes the limbs of the state <see cref="Evaluate"/> left: the fall, or the walk and the swing.</summary>
        protected override void Apply()
        {
            if (_deathTime >= 0f)
            {
                PoseDeath(Math.Clamp(_deathTime / Math.Max(_c.p_deathDuration, 1e-3f), 0f, 1f));
                return;
            }
            var s = MathF.Sin(_phase);
            var leg = s * _c.p_legSwing * _swing;
            var arm = s * _c.p_armSwing * _swing;
            var sway = MathF.Cos(_phase) * 5f * _swing;

            // the swing: arms go up and back over the head (wind-up), slam down in front, and come back to the sides
            var progress = _progress;
            float arms, lean;
            if (progress <= 0f)
            {
                arms = 0f;
                lean = 4f * _swing;
            }
            else if (progress < 1f)
            {
                var t = 1f - (1f - progress) * (1f - progress);
                arms = -200f * t;
                lean = -18f * t;
            }
            else if (progress < 2f)
            {
                var t = progress - 1f;
                arms = -200f + 150f * t;
                lean = -18f + 48f * t;
            }
            else
            {
                var t = Math.Clamp(progress - 2f, 0f, 1f);
                arms = -50f * (1f - t);
                lean = 30f * (1f - t);
            }
            var swinging = progress > 0f;

            SetLocalRotation(_body, 0f, 0f, sway);
            if (_body is not null)
            {
                _body.LocalPosition = _bodyRest + new Vector3(0f, MathF.Abs(MathF.Cos(_phase)) * 0.07f * _swing, 0f);
            }
            SetLocalRotation(_torso, lean, 0f, -sway);
            SetLocalRotation(_head, -lean * 0.4f, 0f, 0f);
            SetLocalRotation(_legL, leg, 0f, 0f);
            SetLocalRotation(_legR, -leg, 0f, 0f);
            SetLocalRotation(_armL, swinging ? arms : -arm, 0f, swinging ? 12f : -14f);
            SetLocalRotation(_armR, swinging ? arms : arm, 0f, swinging ? -12f : 14f);
        }

        private void PoseDeath(float t)
        {
            var eased = 1f - (1f - t) * (1f - t);
            if (_body is not null)
            {
                _body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _fallSign * 90f * eased * (MathF.PI / 180f));
                _body.LocalPosition = _bodyRest + new Vector3(0f, _c.p_lyingHeight * eased, 0f);
            }
            SetLocalRotation(_torso, 0f, 0f, 0f);
            SetLocalRotation(_head, 0f, 20f * eased, 0f);
            SetLocalRotation(_armL, -30f * eased, 0f, -60f * eased);
            SetLocalRotation(_armR, -30f * eased, 0f, 60f * eased);
            SetLocalRotation(_legL, 0f, 0f, -12f * eased);
            SetLocalRotation(_legR, 0f, 0f, 12f * eased);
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
