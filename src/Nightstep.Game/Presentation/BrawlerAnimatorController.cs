// The controller of the brawler, the heavy the utility AI drives: a slow, heavy walk, and a two-handed overhead
// swing whose wind-up is slow and plain to see (the club rises behind the head), a slam, and a recovery; a fall on
// death that stays down.
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public sealed class BrawlerAnimatorController : CharacterAnimatorController
{
    /// <summary>Float, the brawler's own: 0 at rest, 0 to 1 through the wind-up, 1 to 2 the slam, 2 to 3 the recovery.</summary>
    public static readonly int SwingProgress = AnimatorHash.StringToHash(nameof(SwingProgress));

    public float p_strideLength = 1.3f;
    public float p_fullSwingSpeed = 3.5f;
    public float p_legSwing = 28f;
    public float p_armSwing = 18f;
    public float p_deathDuration = 0.7f;
    public float p_lyingHeight = 0.28f;

    public BrawlerAnimatorController(string name) : base(name)
    {
        AddParameter(nameof(SwingProgress), AnimatorParameterType.Float);
    }

    public override AnimatorPose CreatePose(Animator animator) => new BrawlerPose(this, animator.Transform);

    public sealed class BrawlerPose : CharacterPose
    {
        private readonly BrawlerAnimatorController _c;
        private float _progress;

        internal BrawlerPose(BrawlerAnimatorController c, Transform root) : base(root)
        {
            _c = c;
        }

        protected override void Evaluate(Animator a, float deltaTime)
        {
            var dt = ScaledStep(a, deltaTime);
            a.ConsumeTrigger(AnimParamHash.BeginAttack); // the swing is shown from its progress, not from the trigger
            ReadDeath(a);
            if (AdvanceFall(dt))
            {
                return;
            }

            var speed = RunSpeed(a);
            Walk(dt, speed, Math.Clamp(speed / _c.p_fullSwingSpeed, 0f, 1f), easeRate: 8f, _c.p_strideLength);
            _progress = a.GetFloat(SwingProgress);
        }

        /// <summary>Writes the limbs of the state <see cref="Evaluate"/> left: the fall, or the walk and the swing.</summary>
        protected override void Apply()
        {
            if (IsDead)
            {
                PoseFall(FallProgress(_c.p_deathDuration), _c.p_lyingHeight, headTurn: 20f, armPitch: -30f, armSpread: 60f, legSpread: 12f);
                return;
            }
            var arm = MathF.Sin(_phase) * _c.p_armSwing * _swing;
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
            PoseLegs(_c.p_legSwing, bob: 0.07f);
            SetLocalRotation(_torso, lean, 0f, -sway);
            SetLocalRotation(_head, -lean * 0.4f, 0f, 0f);
            SetLocalRotation(_armL, swinging ? arms : -arm, 0f, swinging ? 12f : -14f);
            SetLocalRotation(_armR, swinging ? arms : arm, 0f, swinging ? -12f : 14f);
        }
    }
}
