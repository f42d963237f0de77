namespace Orvane.Engine.Raylib.Rendering;

/// <summary>Converts the engine's float colours into raylib's bytes.</summary>
public static class Colors
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
