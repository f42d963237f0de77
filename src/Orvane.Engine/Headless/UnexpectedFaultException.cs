namespace Orvane.Engine.Headless;

/// <summary>Thrown by the headless host between frames when the engine caught a fault no test expected, so the
/// test fails where it happened instead of going on with a half-run frame.</summary>
public sealed class UnexpectedFaultException(IReadOnlyList<EngineFault> faults)
    : Exception($"The engine caught {faults.Count} unexpected fault(s):\n" + string.Join("\n", faults))
{
    public IReadOnlyList<EngineFault> Faults { get; } = faults;
}
