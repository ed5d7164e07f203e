using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Game;

/// <summary>
/// The character. Once told to move it runs right under a driving force, keeps itself upright with a balancing
/// torque, pushes harder to climb small steps, and ends the level by tipping over or by getting stuck.
/// </summary>
public class Player : Component
{
    [Authored("Footstep loops, one picked at random when the character runs")]
    public AudioClip[] runClips = Array.Empty<AudioClip>();
    [Authored("Driving force while running", Min = 0, Max = 1e6)]
    public float moveForce = 20f;
    [Authored("Top running speed in units per second", Min = 0.01)]
    public float maxSpeed = 2.5f;
    [Authored("Tilt in degrees beyond which the balancing torque no longer rights the character", Min = 0, Max = 180)]
    public float balaceAngle = 30f;
    [Authored("Strength of the balancing torque", Min = 0)]
    public float balanceStrength = 0.7f;
    [Authored("Layers the character counts as ground")]
    public LayerMask groundLM;
    [Authored("Where the driving force pushes (also the centre of mass)")]
    public Transform forcePoint;
    [Authored("Where the force pushes while climbing a step")]
    public Transform climbUpForcePoint;
    [Authored("Point ahead of the feet that tells a step in front")]
    public Transform climbCheck;
    [Authored("The boy's and the girl's figures, in gender order")]
    public List<SkeletonAnimation> skinGenders = new();
    [Authored("The character's body")]
    public Rigidbody2D rb;

    public SkeletonAnimation currentGender { get; private set; }
    private float currentMoveForce;
    private Transform currentForcePoint;
    public bool run { get; private set; }
    private AudioSource runAS;
    public bool grounded { get; private set; }
    public float slowTime { get; private set; }

    protected override void Start()
    {
        var skin = GameManager.instance.userData.currentSkin;
        skinGenders[0].gameObject.SetActive(false);
        currentGender = skinGenders[skin.gender];
        currentGender.Skeleton.SetSkin(SkinNames.Character(skin));
        currentGender.gameObject.SetActive(true);

        currentForcePoint = forcePoint;
        currentMoveForce = moveForce;
        rb.centerOfMass = forcePoint.localPosition;
        currentGender.AnimationState.SetAnimation(0, "idle", true).TimeScale = 2f;
    }

    public void Move()
    {
        run = true;
        mood = Mood.Running;
        currentGender.AnimationState.ClearTrack(FaceTrack);
        // The drive rides on the contact callbacks, which a sleeping body stops getting: a runner never dozes off.
        rb.sleepMode = RigidbodySleepMode2D.NeverSleep;
        rb.WakeUp();
        currentGender.AnimationState.SetAnimation(0, "run", true).TimeScale = 2f;
        runAS = SoundManager.instance?.PlayRndSfx(runClips);
        if (runAS != null) runAS.loop = true;
    }

    /// <summary>Signed tilt of the character's x axis from world +x, in degrees (-180..180].</summary>
    public float Tilt => Mathf.DeltaAngle(0f, transform.rotation);

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (!run) return;
        float speed = rb.velocity.Length();
        if (speed < maxSpeed)
            rb.AddForceAtPosition(new Vector2(1f, 0f) * currentMoveForce * (maxSpeed - speed) / maxSpeed, currentForcePoint.position);
        float tilt = Tilt;
        if (tilt * tilt > 4000f) GamePlay.instance.Lost(true);
    }

    // The step probe and the balancing torque shape the forces of the physics step, so they run once per step:
    // applied once per drawn frame they would push harder at 60 frames per second than at 45, and a level that
    // plays at one frame rate would fail at another.
    protected override void FixedUpdate()
    {
        if (!grounded || !run) return;
        bool climbing = Physics2D.OverlapCircle(climbCheck.position, 0.1f, groundLM) != null;
        currentForcePoint = climbing ? climbUpForcePoint : forcePoint;
        currentMoveForce = climbing ? 2f * moveForce : moveForce;

        float tilt = Tilt;
        if (tilt * tilt < balaceAngle * balaceAngle) rb.AddTorque(BalanceTorque(tilt));
    }

    /// <summary>The balancing torque at a tilt: -clamp(tilt x strength, -15, 15) x strength, none at the balance angle and beyond.</summary>
    public float BalanceTorque(float tilt)
    {
        if (tilt * tilt >= balaceAngle * balaceAngle) return 0f;
        float c = Mathf.Clamp(tilt * balanceStrength, -15f, 15f);
        return -c * balanceStrength;
    }

    protected override void Update()
    {
        UpdateMood();
        if (!grounded || !run) return;
        if (rb.velocity.Length() < 0.5f)
        {
            slowTime += Time.deltaTime;
            if (slowTime > 2f) GamePlay.instance.Lost(false);
        }
        else slowTime = 0f;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => grounded = true;
    protected override void OnTriggerStay2D(Collider2D other) => grounded = true;
    protected override void OnTriggerExit2D(Collider2D other) => grounded = false;

    public void Cry()
    {
        run = false;
        SetMood(GamePlay.instance?.lossReason switch { "fell over" => Mood.Fell, "time ran out" => Mood.TimedOut, _ => Mood.Stuck });
        rb.centerOfMass = new Vector2(0f, 0.5f);
        rb.velocity = Vector2.Zero;
        rb.angularVelocity = 0f;
        if (runAS != null) runAS.Stop();
    }

    public void VeDich()
    {
        run = false;
        rb.velocity = Vector2.Zero;
        gameObject.SetActive(false);
        if (runAS != null) runAS.Stop();
    }

    protected override void OnDestroy()
    {
        if (runAS != null) runAS.Stop();
    }

    // ---- reactions -------------------------------------------------------------------------------------------

    /// <summary>What the character's face (and pace) shows.</summary>
    public enum Mood { Calm, Impatient, Running, Worried, Relief, TimedOut, Fell, Stuck }

    /// <summary>Seconds of waiting for the way to open before the character grows impatient.</summary>
    public const float ImpatientAfter = 1.5f;
    /// <summary>Seconds left on the clock from which the runner is worried and runs at a quicker step.</summary>
    public const float WorriedFrom = 3f;
    /// <summary>How far ahead (units) the toilet is when relief shows.</summary>
    public const float ReliefWithin = 1.4f;
    /// <summary>Time scale of the running animation: as the game plays it, and in the last seconds.</summary>
    public const float RunPace = 2f, WorriedPace = 2.8f;
    /// <summary>The animation track the faces play on, over the body's.</summary>
    public const int FaceTrack = 1;

    public Mood mood { get; private set; }
    [NonSerialized] private float _waited;

    /// <summary>The face animation that shows a mood (null: the body animation's own face).</summary>
    public static string FaceOf(Mood m) => m switch
    {
        Mood.Impatient => "face_impatient",
        Mood.Worried => "face_worried",
        Mood.Relief => "face_relief",
        Mood.TimedOut => "face_timeout",
        Mood.Fell => "face_fall",
        Mood.Stuck => "face_stuck",
        _ => null,
    };

    private void UpdateMood()
    {
        if (mood is Mood.TimedOut or Mood.Fell or Mood.Stuck || currentGender == null) return;
        var gp = GamePlay.instance;
        if (!run)
        {
            _waited += Time.deltaTime;
            SetMood(_waited > ImpatientAfter ? Mood.Impatient : Mood.Calm);
            return;
        }
        var target = gp?.currentLevel?.target;
        if (target != null)
        {
            var d = target.transform.position - transform.position;
            if (d.X > -0.3f && d.X < ReliefWithin && MathF.Abs(d.Y) < 1.5f) { SetMood(Mood.Relief); return; }
        }
        SetMood(gp != null && gp.isPlaying && gp.timeCounter <= WorriedFrom ? Mood.Worried : Mood.Running);
    }

    private void SetMood(Mood m)
    {
        if (m == mood || currentGender == null) return;
        var before = mood;
        mood = m;
        var state = currentGender.AnimationState;
        if (m == Mood.Impatient) state.SetAnimation(0, "wait", true).TimeScale = 2f;
        else if (before == Mood.Impatient && m == Mood.Calm) state.SetAnimation(0, "idle", true).TimeScale = 2f;
        if (run && state.GetCurrent(0) is { } body) body.TimeScale = m == Mood.Worried ? WorriedPace : RunPace;
        var face = FaceOf(m);
        if (face == null) state.ClearTrack(FaceTrack);
        else state.SetAnimation(FaceTrack, face, true);
    }
}
