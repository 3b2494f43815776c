using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene's nitro: the player's charges (saved as <see cref="SaveData.totalNitroLim"/>), the bar that
/// drains while boosting and refills after, the HUD bar with its flare and button, and the nitro input.
/// </summary>
public sealed class NitroManager : Behaviour
{
    public const string NosButton = "NOS";
    /// <summary>The flare's travel along a full bar, in HUD units.</summary>
    public const float FlareTravel = 632f;

    static readonly EngineLocal<NitroManager?> s_instanceSlot = new();
    static ref NitroManager? s_instance => ref s_instanceSlot.Ref;

    /// <summary>The current scene's manager; absent once its object is gone.</summary>
    public static NitroManager? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        set => s_instance = value;
    }

    /// <summary>The first key of the nitro action (<see cref="GameActions.Nitro"/>, which the "NOS" button works
    /// too); setting it rebinds that action.</summary>
    public Key key
    {
        get => GameActions.KeyOf(GameActions.Nitro);
        set => GameActions.SetKey(GameActions.Nitro, value);
    }
    public float maxNitroAmount = 100f;
    public float currentNitroAmount = 100f;
    public float decreaseSpeed = 5f;
    public bool autoRefill = true;
    public float refillSpeed = 2f;
    public CvkCarCamera? cvk_camera;
    public float maxFov = 70f;
    public Image? nitroFillBar;
    public RectTransform? nitroFillBarFlare;
    public Button? nitroTriggerBtn;
    public bool usingNitro;
    public GameObject? player;
    public Rigidbody? playerRb;
    public VehicleNitro? playerNitro;
    /// <summary>Charges left; saved as <see cref="SaveData.totalNitroLim"/>.</summary>
    public int totalNitroNum = 5;
    public bool isNitroDeducted;

    public override void Awake()
    {
        // A second manager in the same scene leaves the first in charge.
        if (Instance is null) Instance = this;
        totalNitroNum = Math.Max(0, SaveData.Instance.totalNitroLim);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public override void Update()
    {
        if (!playerRb.Exists())
        {
            FindPlayer();
            return;
        }
        NitroInput();
        if (usingNitro)
        {
            currentNitroAmount -= Time.deltaTime * decreaseSpeed;
            if (currentNitroAmount <= 90f && !isNitroDeducted && totalNitroNum >= 1)
            {
                totalNitroNum--;
                isNitroDeducted = true;
                UIManager.Instance?.UpdateNitroNum();
            }
            if (currentNitroAmount <= 0f)
            {
                currentNitroAmount = 0f;
                VirtualButtons.SetButtonUp(NosButton);
                DisableNitro();
            }
            if (usingNitro && playerRb!.velocity.Length() <= 10f)
            {
                VirtualButtons.SetButtonUp(NosButton);
                DisableNitro();
            }
        }
        else if (autoRefill && currentNitroAmount < maxNitroAmount)
        {
            currentNitroAmount += Time.deltaTime * refillSpeed;
            if (currentNitroAmount > 50f) isNitroDeducted = false;
            if (currentNitroAmount > maxNitroAmount) currentNitroAmount = maxNitroAmount;
        }
        UpdateNitroBar();
    }

    /// <summary>Nitro is read only while a car is driven: on foot or on a bike the key and button do nothing.</summary>
    bool DrivingCar => PlayerController_JQ.Instance?.CvkControl is { } c && c.Exists() && c.activeInHierarchy;

    void NitroInput()
    {
        if (!playerNitro.Exists() || !DrivingCar) return;
        if (InputActions.WasPressed(GameActions.Nitro)) UseNitro();
        if (InputActions.WasReleased(GameActions.Nitro)) DisableNitro();
    }

    public void UseNitro()
    {
        if (totalNitroNum >= 1)
        {
            usingNitro = true;
            if (playerNitro.Exists()) playerNitro!.NOS = true;
            Camera?.SetFixedFieldOfView(maxFov);
            return;
        }
        VirtualButtons.SetButtonUp(NosButton);
        DisableNitro();
        UIManager.Instance?.GiveNitroWithAd();
    }

    public void DisableNitro()
    {
        usingNitro = false;
        if (playerNitro.Exists()) playerNitro!.NOS = false;
        Camera?.ReleaseFixedFieldOfView();
    }

    CvkCarCamera? Camera => cvk_camera.Exists() ? cvk_camera : CarPackage.Current.Scene.activePlayerCamera;

    public void AddNitroAmount(float amount) => currentNitroAmount = Math.Min(currentNitroAmount + amount, maxNitroAmount);

    public void UpdateNitroBar()
    {
        var fill = currentNitroAmount / maxNitroAmount;
        if (nitroFillBar is not null) nitroFillBar.fillAmount = fill;
        if (nitroTriggerBtn is not null) nitroTriggerBtn.interactable = currentNitroAmount > 0f;
        if (!nitroFillBarFlare.Exists()) return;
        var flare = nitroFillBarFlare!.gameObject;
        if (usingNitro)
        {
            if (!flare.activeSelf) flare.SetActive(true);
            // The flare keeps its own height on the bar; only its run along the bar follows the fill.
            nitroFillBarFlare.anchoredPosition = new Vector2((nitroFillBar?.fillAmount ?? fill) * FlareTravel, nitroFillBarFlare.anchoredPosition.Y);
        }
        else if (flare.activeSelf) flare.SetActive(false);
    }

    /// <summary>Looks for the car the player drives: the object tagged "Player", or the car it belongs to.</summary>
    public void FindPlayer()
    {
        player = GameObject.FindWithTag(GameTags.Player);
        if (player is null) return;
        var controller = player.GetComponentInParent<CvkCarController>();
        if (controller is null || !controller.canControl) return;
        player = controller.gameObject;
        playerRb = player.GetComponent<Rigidbody>();
        if (playerRb is not null) playerNitro = player.GetComponent<VehicleNitro>();
    }
}

/// <summary>A car's nitro thrust and afterburners, switched by <see cref="NitroManager"/>.</summary>
public sealed class VehicleNitro : Behaviour
{
    public enum Mode { Acceleration = 0, Impulse = 1 }

    public Mode mode = Mode.Acceleration;
    public float forceValue = 10f;
    public float maxVelocity = 50f;
    public Rigidbody? m_rigidBody;
    public List<ParticleSystem> AfterBurnerEffects = new();
    public ParticleSystem? flyparticlles;
    public bool NOS;
    public AudioSource? nitroAudioSource;

    public override void Start() => m_rigidBody = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (GetComponent<CvkAIController>() is { enabled: true }) return;
        var rb = m_rigidBody;
        if (NOS)
        {
            if (rb is not null && rb.velocity.Length() < maxVelocity)
            {
                rb.AddRelativeForce(new Vector3(0f, 0f, forceValue), mode == Mode.Acceleration ? ForceMode.Acceleration : ForceMode.Impulse);
                foreach (var e in AfterBurnerEffects) Burner(e, true);
            }
            else NOS = false;
            if (nitroAudioSource is { isPlaying: false } a)
            {
                // The stop below switches the looping off; a new boost's jet loops again.
                a.loop = true;
                a.Play();
            }
        }
        else
        {
            foreach (var e in AfterBurnerEffects) Burner(e, false);
            if (nitroAudioSource is { isPlaying: true } a)
            {
                a.loop = false;
                a.Stop();
            }
        }
    }

    static void Burner(ParticleSystem? effect, bool on)
    {
        if (effect is null || !effect.Exists()) return;
        if (on)
        {
            if (!effect.gameObject.activeSelf) effect.gameObject.SetActive(true);
            if (!effect.isPlaying) effect.Play();
        }
        else if (effect.gameObject.activeSelf)
        {
            effect.Stop();
            effect.gameObject.SetActive(false);
        }
    }

    public void ActivateNitro(float duration, float extraForceAmount, float maxVelocityToMaintain)
    {
        NOS = true;
        forceValue = extraForceAmount;
        maxVelocity = maxVelocityToMaintain;
        CancelInvoke(nameof(DisableNitro));
        Invoke(nameof(DisableNitro), duration);
    }

    public void DisableNitro() => NOS = false;

    public void playFlyView(float timetodisable)
    {
        if (flyparticlles is null || !flyparticlles.Exists()) return;
        flyparticlles.gameObject.SetActive(true);
        flyparticlles.Play();
        Invoke(nameof(disableFlyView), timetodisable);
    }

    public void disableFlyView()
    {
        if (flyparticlles is null || !flyparticlles.Exists()) return;
        flyparticlles.Stop();
        flyparticlles.gameObject.SetActive(false);
    }
}
