/*
 * Turns device tilt into forces on the ball and decides when it dies. Start puts the character
 * model in place and starts two coroutines: SetInfo places the ball and sets the death radius
 * once, and GetGravityDirection keeps looking for the tile below. FixedUpdate applies push and
 * pull from the tile and direction that coroutine last stored, while Update refreshes strength,
 * speed cap and gravity from the GameManager. Deaths and collected cores are announced through
 * static events, and isDie keeps the sinking and hazard checks from reporting a second death.
 */
using System.Collections;
using System.Numerics;

namespace Vexmoor;

/// <summary>A ball the player rolls by tilting: the tilt becomes a push on its rigid body, its own
/// gravity pulls it toward the tile beneath, its speed is capped and it is kept inside the play area.
/// It dies on a deadly hazard or when it sinks toward the planet, and it collects cores.</summary>
public class PlayerController : Component, IUpdate, IFixedUpdate, ITriggerHandler
{
    public static event Action? PlayerDied;
    public static event Action? CollectedCore;

    /// <summary>
    /// Update overwrites this, maxSpeed and Gravity whenever a GameManager exists, so the values
    /// set here last only until then.
    /// </summary>
    public int forceStrength = 50;
    public Rigidbody? rigidBody;
    public Vector3 newAccel { get; set; }
    public bool isPlay;
    public bool isDie;
    public int deadRadius = 1;
    public float maxSpeed = 6f;
    public Vector3 dirGravity = new(0, -1, 0);
    public int Gravity = 100;
    public HexagonController? HexController { get; set; }
    public float tilLimit = 0.05f;
    public Vector3 originalPosition;

    private static readonly WaitForSeconds WaitSetInfo = new(0.1f);
    private static readonly WaitForSeconds WaitGravity = new(0.3f);
    private readonly List<Transform> _children = [];
    /// <summary>
    /// Kept so that OnDisable unsubscribes from the same object OnEnable subscribed to.
    /// </summary>
    [NonCloned] private ICharacterSelection? _characters;

    /// <summary>Raises <see cref="CollectedCore"/>; called from the ball's core contact.</summary>
    protected static void RaiseCollectedCore() => CollectedCore?.Invoke();

    /// <summary>Drops every subscriber of the two static events (tests run many games in one process).</summary>
    internal static void ResetStatics()
    {
        PlayerDied = null;
        CollectedCore = null;
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += OnGameStateChanged;
        _characters = CharacterLookup.Find(Runtime);
        if (_characters != null)
            _characters.CharacterChanged += SetCharacter;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= OnGameStateChanged;
        if (_characters != null)
            _characters.CharacterChanged -= SetCharacter;
        _characters = null;
    }

    protected override void Start()
    {
        newAccel = Vector3.Zero;
        dirGravity = new Vector3(0, -1, 0);
        rigidBody = GetComponent<Rigidbody>();
        SetCharacter();
        StartRoutine(GetGravityDirection());
        StartRoutine(SetInfo());
    }

    public void Die() => PlayerDied?.Invoke();

    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing)
            isPlay = true;
    }

    /// <summary>
    /// Runs at Start and on character changes. The old model is destroyed before the new one is
    /// looked up, so a missing entry leaves the ball without a model.
    /// </summary>
    public void SetCharacter()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.CompareTag("Character"))
            {
                Destroy(child);
                break;
            }
        }
        var model = CharacterModel();
        if (model == null)
        {
            Log.Info("Miss Char");
            return;
        }
        var clone = Instantiate(model);
        clone.Transform.Position = Transform.Position;
        clone.Transform.SetParent(Transform);
        clone.Layer = 0;
    }

    private GameObject? CharacterModel()
    {
        var characters = _characters ?? CharacterLookup.Find(Runtime);
        if (characters == null)
            return null;
        int index = characters.CurrentCharacterIndex;
        var list = characters.CharacterModels;
        // A missing entry gives no model ("Miss Char"), like a missing service.
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    private IEnumerator SetInfo()
    {
        yield return WaitSetInfo;
        int radius = GameManager.Instance != null ? GameManager.Instance.shpereRadius : GameTuning.DefaultSphereRadius;
        // With a radius of 120 the ball dies when closer than 115 to the centre, and is placed at
        // height 122.
        deadRadius = (int)(radius - 5f);
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(p.X, radius + 2, p.Z);
    }

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm != null)
        {
            forceStrength = gm.force;
            maxSpeed = gm.speed;
            Gravity = gm.gravity;
        }
        Vector3 p = Transform.Position;
        if (p.Y < 110f)
            Transform.Position = new Vector3(p.X, 121f, p.Y);
        p = Transform.Position;
        if (p.Z < -20f || p.Z > 20f)
            Transform.Position = originalPosition;
    }

    /// <summary>
    /// Each pass waits about 0.2 s, then casts a ray from the ball toward the world origin. The
    /// wait yields at least once, so the continue statements below cannot lock up the frame; they
    /// keep the last tile and gravity.
    /// </summary>
    private IEnumerator GetGravityDirection()
    {
        yield return WaitGravity;
        while (true)
        {
            float count = 0.2f;
            while (count > 0)
            {
                count -= Time.DeltaTime;
                yield return null;
            }
            Vector3 position = Transform.Position;
            if (!Physics.Raycast(position, -position.Normalized(), out RaycastHit hit, float.PositiveInfinity, Layers.DefaultRaycastLayers))
                continue;
            var hitObject = hit.GameObject;
            HexagonController? tile = null;
            // The tile component sits one level above a "Hexagon" collider and three levels above
            // a "SwitchHex" one.
            if (hitObject.CompareTag("Hexagon"))
                tile = hitObject.Transform.Parent?.GameObject.GetComponent<HexagonController>();
            else if (hitObject.CompareTag("SwitchHex"))
                tile = hitObject.Transform.Parent?.Parent?.Parent?.GameObject.GetComponent<HexagonController>();
            // A tile part without its tile component above it changes nothing.
            if (tile == null)
                continue;
            HexController = tile;
            dirGravity = tile.DirGravity;
        }
    }

    public void FixedUpdate()
    {
        float step = Time.DeltaTime;
        if (isPlay && rigidBody != null)
        {
            Vector3 a = Input.Acceleration;
            // Device X and Y become world X and Z: a tilt of (0.3, 0.4) gives (0.3, 0, 0.4), whose
            // length of 0.5 is well past the default limit of 0.05.
            newAccel = new Vector3(a.X, 0, a.Y);
            if (newAccel.Length() >= tilLimit && !isDie)
            {
                // With a tile known, the push is made unit length and turned by the tile's
                // rotation, so its strength no longer depends on how far the device is tilted;
                // before that it does.
                if (HexController != null)
                    newAccel = Vector3.Transform(newAccel.Normalized(), HexController.Transform.Rotation);
                rigidBody.AddForce(newAccel * step * forceStrength);
            }
            // Gravity is outside the tilt test, so it still pulls with a level device or after
            // death.
            rigidBody.AddForce(dirGravity * step * Gravity);
            Vector3 v = rigidBody.Velocity;
            // Rescaling the unit vector cuts the speed but keeps the direction: (0, 0, 8) becomes
            // (0, 0, 6) at a cap of 6.
            if (v.Length() > maxSpeed)
                rigidBody.Velocity = v.Normalized() * maxSpeed;
        }
        // This check is outside the isPlay test, so sinking counts before play as well. Handlers
        // run before isDie is set and still read it as false.
        if (Transform.Position.Length() < deadRadius && !isDie)
        {
            PlayerDied?.Invoke();
            isDie = true;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Gold"))
        {
            CollectedCore?.Invoke();
            ObjectPool.Instance?.PoolObject(go);
            var sound = SoundManager.Instance;
            if (sound != null)
                sound.PlaySound(sound.coin, false, true, 1f);
            ScoreManager.Instance?.AddScore(1);
            CoinManager.Instance?.AddCoins(1);
        }
        else if (go.CompareTag("Hazard") && !isDie)
        {
            if (rigidBody != null)
                rigidBody.IsKinematic = true;
            // The children are copied first, so the loop still holds if switching one off changes
            // the hierarchy.
            _children.Clear();
            for (int i = 0; i < Transform.ChildCount; i++)
                _children.Add(Transform.GetChild(i));
            foreach (var child in _children)
                child.GameObject.SetActive(false);
            // With no free effect the burst is skipped; the death itself always completes.
            var effect = ObjectPool.Instance?.GetObjectForType(ObjectPool.Type_DieEfx, true);
            if (effect != null)
                effect.Transform.Position = Transform.Position;
            PlayerDied?.Invoke();
            isDie = true;
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
