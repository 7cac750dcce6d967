using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Game.Util;

namespace RealmReels.Game.Shell;

/// <summary>
/// A coin fountain (decoration only): a burst of coins that jump up and fall under gravity, or pop up,
/// wobble and fly to a target such as the balance display. Coins are children of the fountain, built
/// from the coin templates in turn and kept in a pool when their flight ends, so a burst after the
/// first builds nothing and a running frame allocates nothing.
/// It draws from the decoration random source, so a burst never shifts the spin outcomes of a seed.
/// </summary>
public sealed class CoinProcAnim : Component
{
    private const float WobbleTime = 10f;
    private const float AppearTime = 0.1f;

    /// <summary>Names of the coin templates; coin i uses template i mod count. Without templates nothing happens.</summary>
    public List<string> coinTemplates = new();

    public int coinsCount = 5;
    public float coinScale = 1f;
    public float maxDelay = 1f;
    public float gravity = 9.8f;
    public float lifeTime = 4f;
    public Vector3 V01 = new(1f, 2f, 0f);
    public Vector3 V02 = new(1f, 2f, 0f);
    public float radius = 1f;
    public bool autoJump;
    public float autoJumpdelay;

    /// <summary>Where <see cref="MoveToTarget()"/> sends the coins.</summary>
    public Transform? target;

    public float moveTime = 1f;
    public Vector2 maxOffset;
    public float randomSpeed = 1f;
    public EaseAnim ease = EaseAnim.EaseLinear;

    private readonly List<CoinRec> coins = new(32);
    private readonly Dictionary<string, Stack<GameObject>> pool = new(StringComparer.Ordinal);
    private readonly Action<GameObject> releaseCoin;

    public CoinProcAnim()
    {
        releaseCoin = Release;
    }

    /// <summary>Fired when a coin's flight to the target starts.</summary>
    public event Action? startEvent;

    /// <summary>Fired when a coin's flight to the target ends.</summary>
    public event Action? endEvent;

    /// <summary>Coins in flight.</summary>
    public int ActiveCoins => coins.Count;

    /// <summary>Coin objects built so far (in flight or resting in the pool).</summary>
    public int BuiltCoins { get; private set; }

    /// <summary>One burst of jumping coins.</summary>
    public void Jump()
    {
        Debug.Log("jump");
        if (coinTemplates.Count == 0)
        {
            return;
        }
        var random = World.DecorationRandom;
        var count = Services.PlayOptionRules.CoinCount(World, coinsCount);
        for (var i = 0; i < count; i++)
        {
            var coin = Take(i);
            if (coin is null)
            {
                continue;
            }
            var t = coin.transform;
            t.localPosition = new Vector3(random.Range(-radius, radius), random.Range(-radius, radius), 0f);
            t.localRotation = random.Range(-30f, 30f);
            t.localScale = coin.GetComponent<PooledCoin>()!.baseScale * coinScale;
            coins.Add(new CoinRec
            {
                coin = coin,
                jump = true,
                delay = random.Range(0f, maxDelay),
                duration = lifeTime,
                p = t.localPosition,
                v = RandomRange(V01, V02),
            });
        }
    }

    /// <summary>One burst of coins that pop up, wobble and fly one after another to <see cref="target"/>.</summary>
    public void MoveToTarget()
    {
        if (target is null || target.gameObject.IsDestroyed || coinTemplates.Count == 0)
        {
            return;
        }
        Debug.Log("Move to target");
        var random = World.DecorationRandom;
        var first = coins.Count;
        var d = random.Range(0f, maxDelay);
        var count = Services.PlayOptionRules.CoinCount(World, coinsCount);
        for (var i = 0; i < count; i++)
        {
            var coin = Take(i);
            if (coin is null)
            {
                continue;
            }
            var t = coin.transform;
            t.localPosition = new Vector3(random.Range(-maxOffset.X, maxOffset.X), random.Range(0f, maxOffset.Y), 0f);
            var scale = coin.GetComponent<PooledCoin>()!.baseScale * coinScale;
            t.localScale = Vector3.Zero;
            coins.Add(new CoinRec
            {
                coin = coin,
                delay = d,
                scale = scale,
                wobbleSign = random.Range(0, 2) == 0 ? -1f : 1f,
            });
            d += 0.03f;
        }
        for (var k = first; k < coins.Count; k++)
        {
            var coin = coins[k].coin;
            MoveToTarget(coin, target.gameObject, d + 0.1f, moveTime, () => releaseCoin(coin));
            d += 0.15f;
        }
    }

    /// <summary>
    /// Flies <paramref name="source"/> from the fountain's position to the target's (both taken now) in
    /// <paramref name="time"/> seconds after <paramref name="delay"/>; runs the completion at once when either is missing.
    /// </summary>
    public void MoveToTarget(GameObject? source, GameObject? target, float delay, float time, Action? completeCallBack)
    {
        if (source is null || target is null || source.IsDestroyed || target.IsDestroyed)
        {
            completeCallBack?.Invoke();
            return;
        }
        var from = transform.position;
        var to = target.transform.position;
        TweenExt.DelayAction(source, delay, () => startEvent?.Invoke());
        SimpleTween.Move(source, from, to, time).SetDelay(delay).SetEase(ease).AddCompleteCallBack(() =>
        {
            endEvent?.Invoke();
            completeCallBack?.Invoke();
        });
    }

    /// <summary>A vector whose every component is uniform between those of <paramref name="a"/> and <paramref name="b"/>.</summary>
    public Vector3 RandomRange(Vector3 a, Vector3 b)
    {
        var r = World.DecorationRandom;
        return new Vector3(r.Range(a.X, b.X), r.Range(a.Y, b.Y), r.Range(a.Z, b.Z));
    }

    protected override void Start()
    {
        if (autoJump)
        {
            StartCoroutine(AutoJumpC());
        }
    }

    protected override void Update()
    {
        var dt = World.Time.deltaTime;
        for (var i = coins.Count - 1; i >= 0; i--)
        {
            var c = coins[i];
            if (c.coin.IsDestroyed)
            {
                coins.RemoveAt(i);
                continue;
            }
            if (c.jump)
            {
                if (!StepJump(ref c, dt))
                {
                    Release(c.coin);
                    continue;
                }
            }
            else
            {
                StepFlyer(ref c, dt);
            }
            coins[i] = c;
        }
    }

    protected override void OnDestroy() => coins.Clear();

    private IEnumerator AutoJumpC()
    {
        yield return new WaitForSeconds(autoJumpdelay);
        Jump();
    }

    // Position at t: P + V t + a t^2 / 2 with a = (0, -gravity, 0); false when the jump is over.
    private bool StepJump(ref CoinRec c, float dt)
    {
        if (c.delay > 0f)
        {
            c.delay -= dt;
            if (c.delay > 0f)
            {
                return true;
            }
            dt = -c.delay;
            c.delay = 0f;
        }
        c.t += dt;
        if (c.t >= c.duration)
        {
            return false;
        }
        var a = new Vector3(0f, -gravity, 0f);
        c.coin.transform.localPosition = c.p + (c.v * c.t) + (a * (c.t * c.t / 2f));
        return true;
    }

    // Pop up after its delay (ease-out bounce to 1.2 times its scale in 0.1 s) and wobble for ten seconds.
    private void StepFlyer(ref CoinRec c, float dt)
    {
        var t = c.coin.transform;
        c.appearT += dt;
        var grow = c.appearT - c.delay;
        if (grow >= 0f && !c.grown)
        {
            var k = grow >= AppearTime ? 1f : Easing.Get(EaseAnim.EaseOutBounce)(grow, 1f, AppearTime);
            t.localScale = c.scale * (1.2f * k);
            c.grown = grow >= AppearTime;
        }
        if (c.t < WobbleTime)
        {
            var step = randomSpeed * c.wobbleSign * (c.t < WobbleTime / 2f ? 1f : -1f);
            t.localPosition += new Vector3(step, step, 0f);
            c.t += dt;
        }
    }

    private GameObject? Take(int i)
    {
        var name = coinTemplates[i % coinTemplates.Count];
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (pool.TryGetValue(name, out var free) && free.Count > 0)
        {
            var reused = free.Pop();
            if (!reused.IsDestroyed)
            {
                reused.transform.localScale = reused.GetComponent<PooledCoin>()!.baseScale;
                reused.SetActive(true);
                return reused;
            }
        }
        if (!World.Templates.Has(name))
        {
            Debug.LogWarning("Coin template not found : " + name);
            return null;
        }
        var coin = World.Instantiate(name, transform);
        var tag = coin.AddComponent<PooledCoin>();
        tag.template = name;
        tag.baseScale = coin.transform.localScale;
        BuiltCoins++;
        return coin;
    }

    // The end of a coin's flight: it rests, hidden, until a later burst takes it again.
    private void Release(GameObject coin)
    {
        for (var i = coins.Count - 1; i >= 0; i--)
        {
            if (coins[i].coin == coin)
            {
                coins.RemoveAt(i);
                break;
            }
        }
        if (coin.IsDestroyed || coin.GetComponent<PooledCoin>() is not { } tag)
        {
            return;
        }
        SimpleTween.ForceCancel(coin);
        coin.SetActive(false);
        if (!pool.TryGetValue(tag.template, out var free))
        {
            free = new Stack<GameObject>();
            pool[tag.template] = free;
        }
        free.Push(coin);
    }

    private struct CoinRec
    {
        public GameObject coin;
        public bool jump;
        public bool grown;
        public float delay;
        public float t;
        public float appearT;
        public float duration;
        public Vector3 p;
        public Vector3 v;
        public Vector3 scale;
        public float wobbleSign;
    }
}

/// <summary>Marks a coin of a fountain: the template it was built from and its own scale.</summary>
public sealed class PooledCoin : Component
{
    public string template = "";
    public Vector3 baseScale = Vector3.One;
}
