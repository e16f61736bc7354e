// The parts an enemy template is built from whatever drives it: the template on the characters layer with its
// capsule body and character controller, the navigation agent that moves it, and the animation over its model.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Game.Ai;

namespace Nightstep.Game.Content.Characters;

internal static class EnemyBody
{
    /// <summary>A template on the characters layer with a moving capsule body and a character controller of the same size.</summary>
    public static Entity CreateTemplate(string name, float radius, float height)
    {
        var t = Entity.CreateTemplate(name);
        t.Layer = Layers.Characters;

        var body = t.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, height * 0.5f, 0f);
        body.Radius = radius;
        body.Height = height;
        body.IsStatic = false;

        var controller = t.AddComponent<CharacterController>();
        controller.Center = new Vector3(0f, height * 0.5f, 0f);
        controller.Radius = radius;
        controller.Height = height;
        return t;
    }

    /// <summary>The navigation agent, stopping on its point rather than short of it.</summary>
    public static NavMeshAgent AddAgent(Entity t, float speed, float acceleration, float angularSpeed, float radius)
    {
        var agent = t.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.AngularSpeed = angularSpeed;
        agent.StoppingDistance = 0f;
        agent.Radius = radius;
        return agent;
    }

    /// <summary>The animation component over the model built under <paramref name="t"/>, turning with the body.</summary>
    public static void AddAnimation(Entity t, Transform modelRoot)
    {
        var animation = t.AddComponent<AnimationComponent>();
        animation._useTurning = true;
        animation._rootTransformReset = modelRoot;
    }
}
