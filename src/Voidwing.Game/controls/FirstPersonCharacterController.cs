using System.Numerics;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>
/// Moves a character on foot: walking and running with the ground's slope, jumping, gravity, an optional
/// free vertical mode, looking around through a gimbal, footstep, jump and landing sounds, and shoving
/// loose bodies. An input component feeds it through the setters; it moves the capsule every physics step.
/// </summary>
public class FirstPersonCharacterController : Component
{
    /// <summary>The pace a loose body walked into is brought up to, as a share of the walker's (1 = keeps step).</summary>
    public float PushStrength = 1f;
    public Gimbal? gimbalController;
    public float rotationSensitivityX;
    public float rotationSensitivityY;
    public float rotationSensitivityZ;
    public float walkSpeed = 5f;
    public float runSpeed = 10f;
    public float runstepLengthen = 0.7f;
    public float jumpSpeed = 10f;
    public float stickToGroundForce = 10f;
    public float gravityMultiplier = 2f;
    public bool enableVerticalMovement;
    public float stepInterval = 5f;
    public float speed;
    public bool isRunning;
    public AudioClip?[] footstepSounds = [];
    public AudioClip? jumpSound;
    public AudioClip? landSound;
    public bool jump;
    public float yRotation;
    public Vector3 input;
    public Vector3 moveDir;
    public CharacterController? characterController;
    public CollisionFlags collisionFlags;
    public bool previouslyGrounded;
    public float stepCycle;
    public float nextStep;
    public bool jumping;
    public AudioSource? audioSource;

    private readonly List<RaycastHit> _groundHits = new();

    public FirstPersonCharacterController() => speed = walkSpeed;

    private bool Grounded => characterController != null && characterController.IsGrounded;

    protected override void Awake()
    {
        characterController = GetComponent<CharacterController>();
        audioSource = GetComponent<AudioSource>();
        if (gimbalController == null)
            Runtime.Log.Warning("Add a gimbal controller to the first person character to enable looking around and rotating.");
        jumping = false;
        stepCycle = 0f;
        nextStep = 0f;
        speed = walkSpeed;
        if (characterController != null) characterController.ColliderHit += OnControllerColliderHit;
    }

    protected override void OnDestroy()
    {
        if (characterController != null) characterController.ColliderHit -= OnControllerColliderHit;
    }

    public void SetMovementInputs(float horizontalMovement, float verticalMovement, float forwardMovement)
    {
        input = new Vector3(horizontalMovement, verticalMovement, forwardMovement);
        if (input.Length() > 1f) input = Vector3.Normalize(input);
    }

    public void SetRotationInputs(float horizontalRotationInput, float verticalRotationInput)
    {
        gimbalController?.Rotate(rotationSensitivityY * horizontalRotationInput, rotationSensitivityX * verticalRotationInput);
    }

    public void SetRunning(bool isRunning)
    {
        this.isRunning = isRunning;
        speed = isRunning ? runSpeed : walkSpeed;
    }

    public void Jump() => jump = true;

    protected override void Update()
    {
        bool grounded = Grounded;
        if (!previouslyGrounded && grounded)
        {
            PlayLandingSound();
            moveDir.Y = 0f;
            jumping = false;
        }
        // Walking off an edge starts the fall from rest instead of from the push that kept it on the ground.
        if (!grounded && !jumping && previouslyGrounded) moveDir.Y = 0f;
        previouslyGrounded = grounded;
    }

    protected override void FixedUpdate()
    {
        var cc = characterController;
        if (cc == null) return;
        float dt = Time.FixedDeltaTime;
        var t = Transform;
        var desiredMove = t.Right * input.X + t.Up * input.Y + t.Forward * input.Z;

        if (enableVerticalMovement) moveDir = desiredMove * speed;
        else
        {
            var normal = GroundNormal(cc);
            if (normal != Vector3.Zero) desiredMove -= normal * Vector3.Dot(desiredMove, normal);
            if (desiredMove.LengthSquared() > 1e-12f) desiredMove = Vector3.Normalize(desiredMove);
            else desiredMove = Vector3.Zero;
            moveDir.X = desiredMove.X * speed;
            moveDir.Z = desiredMove.Z * speed;

            if (cc.IsGrounded)
            {
                moveDir.Y = -stickToGroundForce;
                if (jump)
                {
                    moveDir.Y = jumpSpeed;
                    PlayJumpSound();
                    jump = false;
                    jumping = true;
                }
            }
            else moveDir += Runtime.Physics.Gravity * gravityMultiplier * dt;
        }

        collisionFlags = cc.Move(moveDir * dt);
        ProgressStepCycle(speed, dt);
    }

    // The nearest surface under the character, not counting its own capsule; zero when there is none.
    private Vector3 GroundNormal(CharacterController cc)
    {
        Runtime.Physics.SphereCastAll(Transform.Position, cc.Radius, -Vector3.UnitY, cc.Height / 2f, LayerMask.All,
            _groundHits, QueryTriggerInteraction.Ignore);
        var normal = Vector3.Zero;
        for (int i = 0; i < _groundHits.Count; i++)
        {
            if (_groundHits[i].Collider == cc) continue;
            normal = _groundHits[i].Normal;
            break;
        }
        _groundHits.Clear();
        return normal;
    }

    private void ProgressStepCycle(float currentSpeed, float dt)
    {
        var cc = characterController!;
        if (cc.Velocity.LengthSquared() > 0 && input != Vector3.Zero)
            stepCycle += (cc.Velocity.Length() + currentSpeed * (isRunning ? runstepLengthen : 1f)) * dt;
        if (!(stepCycle > nextStep)) return;
        nextStep = stepCycle + stepInterval;
        PlayFootStepAudio();
    }

    private void PlayLandingSound()
    {
        if (audioSource != null)
        {
            audioSource.clip = landSound;
            audioSource.Play();
        }
        nextStep = stepCycle + 0.5f;
    }

    private void PlayJumpSound()
    {
        if (audioSource == null) return;
        audioSource.clip = jumpSound;
        audioSource.Play();
    }

    // Plays one of the sounds after the first and moves it to the front, so no sound plays twice in a row.
    private void PlayFootStepAudio()
    {
        if (footstepSounds.Length == 0 || !Grounded) return;
        if (footstepSounds.Length == 1)
        {
            audioSource?.PlayOneShot(footstepSounds[0]);
            return;
        }
        int n = Runtime.Random.Range(1, footstepSounds.Length);
        var clip = footstepSounds[n];
        audioSource?.PlayOneShot(clip);
        footstepSounds[n] = footstepSounds[0];
        footstepSounds[0] = clip;
    }

    private void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // Standing on something is not pushing it: judged by this contact, not by last frame's flags.
        if (hit.Normal.Y > 0.7f) return;
        var body = hit.RigidBody;
        if (body == null || body.IsKinematic) return;
        // Sideways only, at the pace the player asked for; a push never lifts or buries the crate.
        var push = new Vector3(hit.MoveVelocity.X, 0, hit.MoveVelocity.Z);
        if (push.LengthSquared() < 1e-6f) return;
        // Brought up to the walker's pace (never slowed down), so a crate moves off instead of an
        // impulse too small to beat its friction on the floor.
        var dir = Vector3.Normalize(push);
        float want = push.Length() * PushStrength;
        float along = Vector3.Dot(body.Velocity, dir);
        if (along < want) body.AddForce(dir * (want - along), ForceMode.VelocityChange);
    }
}
