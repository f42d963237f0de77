/*
 * Gives each modifier its own bit, so Shift with Control is 3.
 */
namespace Orvane.Engine.Input;

[Flags]
public enum KeyModifiers : byte
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
