using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The dog: its figure carried at the player's heel, its spots, the ball, and the throw button (T).</summary>
public sealed class DogModule : GameplayModule
{
    // At the player's right heel: where it walks and where it brings the ball back to.
    static readonly Vector3 Heel = new(0.8f, 0f, -0.3f);
    public const float RunSpeed = 7f;

    public override void BuildWorld()
    {
        var start = map.playerStartPosition;
        var rot = map.playerStartRotation;
        var body = p.shootingPlayer_GO!;
        var dog = new GameObject("Dog");
        // Placed under its parent keeping these as local values, so the parent's turn is not added twice.
        dog.transform.position = start + Vector3.Transform(Heel, rot);
        var figure = DogFigure.Build(dog);
        var agent = dog.AddComponent<NavMeshAgent>();
        agent.speed = RunSpeed;
        agent.acceleration = 20f;
        agent.angularSpeed = 540f;
        agent.radius = 0.25f;
        agent.enabled = false;
        var companion = dog.AddComponent<DogCompanion>();
        companion.agent = agent;
        companion.player = p;
        companion.dummyBallInMouth = figure.mouthBall;
        companion.enabled = false;
        p.dogModel = dog;
        p.dogParent = Child("DogParent", body.transform, Heel).transform;
        p.dummyPosForDog = Child("DummyPosForDog", body.transform, Heel).transform;
        p.ball = DogFigure.Ball(body.GetComponent<Collider>());
    }

    public override void BuildHud()
    {
        var throwButton = kit.RoundButton("ThrowButton", root, new Vector2(1, 0), new Vector2(-HudKit.Edge - 460, HudKit.Edge + 210), 130, "THROW", Key.None, fontSize: 28);
        throwButton.GetComponent<Button>()!.action = InputActions.Get(CharacterActions.Throw);
        // On foot only, with the other on-foot controls; left of PUNCH, clear of the car's NOS and the ENTER spot.
        p.shootingControlls = [.. p.shootingControlls, throwButton];
    }

    public override void Connect()
    {
        var c = p.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
        c.onThrowButton = () => p.OnThrowButton(c);
        c.beforeThrow = p.BeforeThrow;
        c.onThrowEvent = p.ThrowBall;
        c.afterThrow = p.AfterThrow;
    }
}
