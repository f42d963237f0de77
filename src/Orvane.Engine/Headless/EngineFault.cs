namespace Orvane.Engine.Headless;

/// <summary>A fault the engine caught: what failed and the exception.</summary>
public sealed record EngineFault(string Where, Exception Error)
{
    public override string ToString() => $"{Where} failed: {Error}";
}
