// "AbilityShowcase": the four abilities and the brawler played by a script, so a screenshot after a chosen number of
// frames shows one of them (a window run has nobody at the keys). The player starts at the origin facing north with a
// guard ahead; the script, on the real keys and a scripted gamepad, throws the knife at it (frame 20), turns invisible
// (47), bursts east (80, walking until 108), drops a smoke bomb beside a second guard (115) and steps back west out of
// the cloud; then a brawler comes in to the north-west (140), walks up and winds up its swing, and the player dashes
// south out of it.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Desktop.Showcase;

public static class AbilityShowcase
{
    public const string Name = "AbilityShowcase";

    public static readonly Vector3 KnifeGuard = new(0f, 0f, 7f);
    public static readonly Vector3 SmokeGuard = new(6.3f, 0f, -1.6f);
    /// <summary>Where the brawler comes in, on frame <see cref="BrawlerFrame"/>.</summary>
    public static readonly Vector3 BrawlerStart = new(-2f, 0f, 6f);

    public const int BrawlerFrame = 140;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        var camera = new Entity("Showcase camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.06f, 0.07f, 0.09f);
        camera.Transform.SetPositionAndRotation(new Vector3(5.5f, 19f, -8f), Rotation.Euler(60f, 0f, 0f));
        new Entity("Light").AddComponent<DirectionalLight>().Transform.Rotation = Rotation.Euler(58f, -25f, 0f);
        RenderSettings.AmbientColor = new Color(0.34f, 0.35f, 0.42f);
        var floor = ArenaBuilder.Floor(new Vector3(5f, 0f, 3f), new Vector2(40f, 30f));
        floor.AddComponent<MeshFilter>().Mesh = ShowcaseMeshes.CheckerFloor(20, 2f, new Color(0.42f, 0.43f, 0.46f), new Color(0.37f, 0.38f, 0.42f));
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.LitColor)!) { Color = Color.White };
        ArenaBuilder.BakeNavMesh(new Vector3(5f, 0f, 3f), new Vector2(40f, 30f));

        // the debug toggles exist (cones show), the player's HUD shows its charges
        if (DebugSettings.GetInstance() is null)
        {
            new Entity(nameof(DebugSettings)).AddComponent<DebugSettings>();
        }
        World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        World.Instantiate(EnemyTemplates.Guard(), KnifeGuard, Quaternion.Identity);
        World.Instantiate(EnemyTemplates.Guard(), SmokeGuard, Rotation.FromYaw(180f));
        InputManager.GetInstance().SetReferenceCamera(camera);
        World.GetSystem<Script>().Restart();
        SharedRandom.InitState(7); // the same wander every run
    }

    /// <summary>The script: keys and the gamepad set after the devices were read, before any component's update.</summary>
    private sealed class Script : EngineSystem
    {
        private int _frame;
        private int _dashAt = -1;

        public void Restart()
        {
            _frame = 0;
            _dashAt = -1;
        }

        protected override void BeforeUpdate()
        {
            _frame++;
            var f = _frame;
            if (f == BrawlerFrame)
            {
                World.Instantiate(BrawlerTemplate.Get(), BrawlerStart, Rotation.FromYaw(225f));
            }
            InputDevices.SetGamepadConnected(0, true);
            // hold the left trigger: the knife aims where the player faces, at the guard ahead
            InputDevices.SetGamepadAxis(0, GamepadAxis.LeftTrigger, f is >= 8 and < 22 ? 1f : 0f);
            Press(AbilityInput.UseKey, f is 20 or 47 or 82 or 115);
            Press(AbilityInput.SelectKeys[1], f == 45);
            Press(AbilityInput.SelectKeys[2], f == 80);
            Press(AbilityInput.SelectKeys[3], f == 113);
            // walk east during the burst, and after the smoke bomb back west out of the cloud
            InputDevices.SetGamepadAxis(0, GamepadAxis.LeftX, f is >= 84 and < 108 ? 1f : f is >= 125 and < 141 ? -1f : 0f);
            // once the brawler winds up, dash south out of its swing
            var swinging = f >= 150 && IsBrawlerWindingUp();
            if (swinging && _dashAt < 0)
            {
                _dashAt = f;
            }
            var aim = _dashAt > 0 && f >= _dashAt + 6 && f < _dashAt + 14;
            InputDevices.SetGamepadAxis(0, GamepadAxis.RightY, aim ? -1f : 0f);
        }

        private static void Press(Key key, bool down) => InputDevices.SetKey(key, down);

        private static bool IsBrawlerWindingUp()
        {
            foreach (var enemy in CommonObjects.GetObjectList(ObjectGroups.Enemies))
            {
                if (enemy.GetComponent<Game.Ai.Tree.AiComponent>()?.GetCurrentLeaf() is Game.Ai.Tree.MeleeAttackState
                    {
                        _attackState: Game.Ai.Tree.MeleeAttackState.AttackState.FadeIn,
                    })
                {
                    return true;
                }
            }
            return false;
        }
    }
}
