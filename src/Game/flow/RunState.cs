using System.Runtime.CompilerServices;
using RealmReels.Engine.Core;

namespace RealmReels.Game.Flow;

/// <summary>
/// State that lives for one run of the game and is shared by every instance of a component type
/// (a lobby visit counter, say). It belongs to the running world, so a new world (a new run, or the
/// next test) starts from the default again.
/// </summary>
/// <typeparam name="T">The shared state; made with its parameterless constructor on first use.</typeparam>
public static class RunState<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<World, T> States = new();
    private static readonly T Detached = new();

    /// <summary>The state of the running world (a process-wide fallback when no world runs).</summary>
    public static T Current => World.Current is { } world ? States.GetValue(world, static _ => new T()) : Detached;
}
