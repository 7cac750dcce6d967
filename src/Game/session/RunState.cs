using RealmReels.Engine.Core;

namespace RealmReels.Game.Session;

/// <summary>
/// State that lives for one run of the game and is shared by every instance of a component type
/// (a lobby visit counter, say). It lives in the running world's services, so a new world (a new run, or
/// the next test) starts from the default again.
/// </summary>
/// <typeparam name="T">The shared state; made with its parameterless constructor on first use.</typeparam>
public static class RunState<T> where T : class, new()
{
    /// <summary>The state of the running world; there is none without a running world.</summary>
    public static T Current =>
        (World.Current ?? throw new InvalidOperationException("Run state belongs to a world; none runs on this thread.")).Services.GetOrCreate<T>();
}
