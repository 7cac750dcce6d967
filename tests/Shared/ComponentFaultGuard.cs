using System.Runtime.CompilerServices;
using RealmReels.Engine.Core;

namespace RealmReels.Tests.Shared;

/// <summary>
/// Fails the test in which a part of a frame threw (a component's life-cycle method, an input handler,
/// a routine, a ticker or tween, a posted result, a scene handler). The world catches such a fault,
/// logs it and puts the part out of the way so that a game keeps running; in a test that would hide
/// the fault, so the test assembly is wired (once, when it loads) to turn every logged fault back into
/// an exception out of <see cref="World.Step"/> (or out of the call that ran the part outside a frame).
/// A test about the catch itself says so with <see cref="Expect"/>.
/// </summary>
internal static class ComponentFaultGuard
{
    private static readonly ConditionalWeakTable<World, object> Expected = new();

#pragma warning disable CA2255 // The wiring must be in place before any test of the assembly runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire() => World.ComponentFaulted += OnFault;

    /// <summary>Lets the world's component faults pass (logged, not thrown) until the scope ends.</summary>
    public static IDisposable Expect(World world)
    {
        Expected.AddOrUpdate(world, world);
        return new Scope(world);
    }

    private static void OnFault(World world, ComponentFault fault)
    {
        if (!Expected.TryGetValue(world, out _))
        {
            throw new ComponentFaultException(fault);
        }
    }

    private sealed class Scope(World world) : IDisposable
    {
        public void Dispose() => Expected.Remove(world);
    }
}

/// <summary>A fault that the world logged during a test.</summary>
public sealed class ComponentFaultException(ComponentFault fault)
    : Exception("A part of the frame failed in " + fault.Phase + " (logged as: " + fault.Message + ")", fault.Exception)
{
    public ComponentFault Fault { get; } = fault;
}
