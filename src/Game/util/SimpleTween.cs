using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Timing;

namespace RealmReels.Game.Util;

/// <summary>
/// The tween engine: one object "SimpleTween" per world, created on first use and kept across scene
/// changes, that advances every busy tween once per frame (in the engine's tween phase, after the
/// routines) with the frame's game time. Tween records are reused, so a running frame allocates nothing.
/// Tweens whose owner has been destroyed are dropped without callbacks. A tween whose per-step or
/// completion callback throws is killed (its record freed without further callbacks) and reported as a
/// fault of the frame's tween phase; the other tweens step on.
/// </summary>
public sealed class SimpleTween : Component, IFrameTicker
{
    // One engine per world (several worlds may live side by side), kept in the world's services.
    private readonly List<SimpleTweenObject> records = new(64);
    private int lastID;
    private int tickNumber;
    private bool ticking;

    /// <summary>The engine of the running world, created on first use.</summary>
    public static SimpleTween Instance => Existing ?? Create();

    /// <summary>The engine of the running world when it has one.</summary>
    private static SimpleTween? Existing
    {
        get
        {
            return World.Current?.Services.Get<SimpleTween>();
        }
    }

    /// <summary>Every tween record of the running world, busy and free.</summary>
    public static IReadOnlyList<SimpleTweenObject> tweenObjects => Instance.records;

    /// <summary>Number of busy records of the running world.</summary>
    public static int BusyCount
    {
        get
        {
            var list = Instance.records;
            var n = 0;
            for (var i = 0; i < list.Count; i++)
            {
                if (!list[i].IsFree)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>A number tween from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds.</summary>
    public static SimpleTweenObject Value(GameObject? gO, float start, float end, float time)
    {
        var record = Instance.Take();
        record.Build(gO, start, end, time);
        return record;
    }

    /// <summary>A vector tween.</summary>
    public static SimpleTweenObject Value(GameObject? gO, Vector3 startPosition, Vector3 endPosition, float time)
    {
        var record = Instance.Take();
        record.Build(gO, startPosition, endPosition, time, move: false);
        return record;
    }

    /// <summary>A vector tween that also sets the world position of <paramref name="gO"/> at every step.</summary>
    public static SimpleTweenObject Move(GameObject? gO, Vector3 startPosition, Vector3 endPosition, float time)
    {
        var record = Instance.Take();
        record.Build(gO, startPosition, endPosition, time, move: true);
        return record;
    }

    /// <summary>Cancels the owner's busy tweens, keeping their current values.</summary>
    public static void Cancel(GameObject? gO, bool OnComplete) => Cancel(gO, OnComplete, CancelCondition.AsIs);

    /// <summary>Cancels the owner's busy tweens.</summary>
    public static void Cancel(GameObject? gO, bool OnComplete, CancelCondition cancelCondition)
    {
        if (gO is null || Existing is not { } engine)
        {
            return;
        }
        var list = engine.records;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsFree && r.gameObject == gO)
            {
                r.Cancel(OnComplete, cancelCondition);
            }
        }
    }

    /// <summary>Cancels the owner's busy tweens, number tweens ending at <paramref name="val"/>.</summary>
    public static void Cancel(GameObject? gO, bool OnComplete, float val)
    {
        if (gO is null || Existing is not { } engine)
        {
            return;
        }
        var list = engine.records;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsFree && r.gameObject == gO)
            {
                r.Cancel(OnComplete, val);
            }
        }
    }

    /// <summary>Cancels one tween by id, keeping its current value; an id of a finished tween does nothing.</summary>
    public static void Cancel(int id, bool OnComplete) => Cancel(id, OnComplete, CancelCondition.AsIs);

    public static void Cancel(int id, bool OnComplete, CancelCondition cancelCondition) => Find(id)?.Cancel(OnComplete, cancelCondition);

    /// <summary>Drops the owner's tweens without reporting anything.</summary>
    public static void ForceCancel(GameObject? gO)
    {
        if (gO is null || Existing is not { } engine)
        {
            return;
        }
        var list = engine.records;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].IsFree && list[i].gameObject == gO)
            {
                list[i].Drop();
            }
        }
    }

    /// <summary>Drops every tween without reporting anything.</summary>
    public static void ForceCancelAll()
    {
        if (Existing is not { } engine)
        {
            return;
        }
        foreach (var r in engine.records)
        {
            if (!r.IsFree)
            {
                r.Drop();
            }
        }
    }

    /// <summary>Drops one tween by id without reporting anything.</summary>
    public static void Remove(int id) => Find(id)?.Drop();

    /// <summary>The busy record with the id, or null.</summary>
    public static SimpleTweenObject? Find(int id)
    {
        if (Existing is not { } engine)
        {
            return null;
        }
        var list = engine.records;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ID == id)
            {
                return list[i].IsFree ? null : list[i];
            }
        }
        return null;
    }

    /// <summary>True when the owner has a busy tween.</summary>
    public static bool IsTweening(GameObject? gO)
    {
        if (gO is null || Existing is not { } engine)
        {
            return false;
        }
        foreach (var r in engine.records)
        {
            if (!r.IsFree && r.gameObject == gO)
            {
                return true;
            }
        }
        return false;
    }

    void IFrameTicker.Tick(GameTime time)
    {
        var dt = time.deltaTime;
        tickNumber++;
        ticking = true;
        try
        {
            // Records built by callbacks during this pass (appended or reused) start in the next frame.
            for (var i = 0; i < records.Count; i++)
            {
                var r = records[i];
                if (r.builtInTick != tickNumber && !r.IsFree)
                {
                    StepGuarded(r, dt);
                }
            }
        }
        finally
        {
            ticking = false;
        }
    }

    private void StepGuarded(SimpleTweenObject r, float dt)
    {
        var id = r.ID;
        var owner = r.gameObject;
        try
        {
            r.Step(dt);
        }
        catch (Exception ex) when (World.CanIsolate(ex))
        {
            if (r.ID == id)
            {
                // Not rebuilt by its own callbacks: the record is still the throwing tween's.
                r.Drop();
            }
            World.ReportFault(FramePhase.Ticker, null, owner, "A tween (id " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", "was killed", ex);
        }
    }

    protected override void Awake()
    {
        if (World.Services.Get<SimpleTween>() is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        World.Services.Set(this);
        World.AddTicker(this);
    }

    protected override void OnDestroy()
    {
        World.RemoveTicker(this);
        foreach (var r in records)
        {
            r.Drop();
        }
        World.Services.Remove(this);
    }

    private static SimpleTween Create()
    {
        var world = World.Current ?? throw new InvalidOperationException("The tween engine needs a running world.");
        var go = new GameObject("SimpleTween", null, world);
        world.DontDestroyOnLoad(go);
        return go.AddComponent<SimpleTween>();
    }

    /// <summary>The id of the next tween built by this engine (ids count per world).</summary>
    internal int NextID() => ++lastID;

    private SimpleTweenObject Take()
    {
        SimpleTweenObject? record = null;
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i].IsReusable)
            {
                record = records[i];
                break;
            }
        }
        if (record is null)
        {
            record = new SimpleTweenObject(this);
            records.Add(record);
        }
        record.builtInTick = ticking ? tickNumber : -1;
        return record;
    }
}
